namespace CityDrive.Server;

/// <summary>One game on the server: its id and the players in it.</summary>
internal sealed class Match
{
    public Match(int id) => Id = id;

    public int Id { get; }

    /// <summary>Replaced, never changed in place, so the relay can read it without a lock.</summary>
    public volatile PlayerConnection[] Roster = [];
}
