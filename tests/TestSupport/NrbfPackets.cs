/*
 * Decodes a packet with System.Formats.Nrbf, independently of the project's own decoder, so that
 * the two results can be compared. Decode picks the packet class by the root record's type name,
 * then reads the tag, the two ids and the payload by field name.
 */
using System.Formats.Nrbf;
using Tarvik.NodraPackets;

namespace CityDrive.Tests;

/// <summary>
/// Our packet bytes read by the standard safe NRBF reader and mapped to our packet classes: the yardstick the
/// decoder's cross-check test and the codec benchmark hold it to.
/// </summary>
public static class NrbfPackets
{
    /// <summary>
    /// Inherited private fields are stored under the declaring class's name and a plus sign. A
    /// plain NodraPacket declares them itself, so its branch below uses the names without the
    /// prefix.
    /// </summary>
    private const string BaseTag = "NodraPacket+<Tag>k__BackingField";
    private const string BaseNetId = "NodraPacket+<NetId>k__BackingField";
    private const string BaseGameId = "NodraPacket+<GameId>k__BackingField";

    public static NodraPacket Decode(Stream stream)
    {
        // The stream stays open and belongs to the caller.
        ClassRecord root = NrbfDecoder.DecodeClassRecord(stream, leaveOpen: true);
        if (root.TypeNameMatches(typeof(NodraPacketVector3)))
        {
            // The ids are nullable: the raw value is either null or a boxed int, and the cast
            // accepts both.
            return new NodraPacketVector3(TagOf(root, BaseTag), (int?)root.GetRawValue(BaseNetId), (int?)root.GetRawValue(BaseGameId),
                root.GetSingle("<X>k__BackingField"), root.GetSingle("<Y>k__BackingField"), root.GetSingle("<Z>k__BackingField"));
        }
        if (root.TypeNameMatches(typeof(NodraPacketMatrix<int>)))
        {
            return new NodraPacketMatrix<int>(TagOf(root, BaseTag), (int?)root.GetRawValue(BaseNetId), (int?)root.GetRawValue(BaseGameId),
                Rows<int>(root.GetArrayRecord("<Values>k__BackingField")));
        }
        if (root.TypeNameMatches(typeof(NodraPacketMatrix<float>)))
        {
            return new NodraPacketMatrix<float>(TagOf(root, BaseTag), (int?)root.GetRawValue(BaseNetId), (int?)root.GetRawValue(BaseGameId),
                Rows<float>(root.GetArrayRecord("<Values>k__BackingField")));
        }
        if (root.TypeNameMatches(typeof(NodraPacket)))
        {
            return new NodraPacket(TagOf(root, "<Tag>k__BackingField"), (int?)root.GetRawValue("<NetId>k__BackingField"),
                (int?)root.GetRawValue("<GameId>k__BackingField"));
        }
        throw new InvalidOperationException($"unexpected root {root.TypeName}");
    }

    /// <summary>
    /// An enum is stored as an object of its own whose number sits in the member value__.
    /// </summary>
    private static PacketTag TagOf(ClassRecord root, string member) => (PacketTag)root.GetClassRecord(member)!.GetInt32("value__");

    private static T[]?[]? Rows<T>(ArrayRecord? values) where T : unmanaged
    {
        // A matrix without values stays null and does not become an empty one.
        if (values == null) return null;
        Array raw = values.GetArray(typeof(T[][]));
        var rows = new T[]?[raw.Length];
        for (int i = 0; i < raw.Length; i++)
        {
            // A row may arrive as a plain array or still as a record. Both become T[], a null row
            // keeps its place, and anything else throws.
            rows[i] = raw.GetValue(i) switch
            {
                T[] row => row,
                SZArrayRecord<T> record => record.GetArray(),
                null => null,
                object other => throw new InvalidOperationException($"unexpected row {other.GetType()}"),
            };
        }
        return rows;
    }
}
