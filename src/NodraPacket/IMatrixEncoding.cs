namespace Tarvik.NodraPackets;

/// <summary>Lets the encoder reach the element type of a matrix without reflection.</summary>
internal interface IMatrixEncoding
{
    bool IsExactMatrix { get; }

    byte[] Encode();
}
