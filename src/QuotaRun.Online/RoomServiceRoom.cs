/*
 * Adapts the room client's Player and Room objects to the game's IRoomPlayer and IRoom. The two Of
 * methods hand out one cached wrapper per object, and the wrappers forward reads and writes to the
 * live object. Property tables pass through SetValues, which hides keys whose value is null, so
 * the game sees non-null values only.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using QuotaRun.Game;
using Rooms = QuotaRun.Rooms;

namespace QuotaRun.Online;

/// <summary>A player of the room client seen through <see cref="IRoomPlayer"/>; one wrapper per player, made on first use.</summary>
internal sealed class RoomServicePlayer : IRoomPlayer
{
    /// <summary>
    /// Keys are compared by reference and held weakly, so an entry goes away with its player and
    /// needs no removal.
    /// </summary>
    private static readonly ConditionalWeakTable<Rooms.Player, RoomServicePlayer> s_wrappers = new();

    private RoomServicePlayer(Rooms.Player player)
    {
        Player = player;
        // Built once over the player's own dictionary, which is changed in place; a Player that
        // swapped its dictionary would leave this view stale.
        Properties = new SetValues(player.Properties);
    }

    public Rooms.Player Player { get; }
    public int ActorNumber => Player.ActorNumber;
    public string UserId => Player.UserId;
    public bool IsLocal => Player.IsLocal;
    public bool IsHost => Player.IsHost;
    public IReadOnlyDictionary<string, object> Properties { get; }

    [return: NotNullIfNotNull(nameof(player))]
    public static RoomServicePlayer? Of(Rooms.Player? player) => player is null ? null : s_wrappers.GetValue(player, p => new RoomServicePlayer(p));

    public override string ToString() => Player.ToString();
}

/// <summary>The client's current room seen through <see cref="IRoom"/>.</summary>
internal sealed class RoomServiceRoom : IRoom
{
    private static readonly ConditionalWeakTable<Rooms.Room, RoomServiceRoom> s_wrappers = new();

    private RoomServiceRoom(Rooms.Room room)
    {
        Room = room;
        Properties = new SetValues(room.Properties);
    }

    public Rooms.Room Room { get; }
    public string Name => Room.Name;
    public int PlayerCount => Room.PlayerCount;
    public byte MaxPlayers => Room.MaxPlayers;

    public bool IsOpen
    {
        get => Room.IsOpen;
        // Room updates its own flag before sending, so a read straight afterwards already gives
        // the new value.
        set => Room.IsOpen = value;
    }

    public bool IsVisible
    {
        get => Room.IsVisible;
        set => Room.IsVisible = value;
    }

    public int PlayerTtl => Room.PlayerTimeToLive;
    public IReadOnlyDictionary<string, object> Properties { get; }
    /// <summary>
    /// Each read builds a new list, ascending by actor number. Inactive players are included but
    /// PlayerCount skips them: three players with one inactive give three entries and a count of 2.
    /// </summary>
    public IReadOnlyList<IRoomPlayer> Players => Room.Players.Values.Select(p => (IRoomPlayer)RoomServicePlayer.Of(p)).ToList();

    public bool SetProperties(IReadOnlyDictionary<string, object> properties) =>
        Room.SetProperties(properties.ToDictionary(kv => kv.Key, kv => (object?)kv.Value));

    [return: NotNullIfNotNull(nameof(room))]
    public static RoomServiceRoom? Of(Rooms.Room? room) => room is null ? null : s_wrappers.GetValue(room, r => new RoomServiceRoom(r));
}

/// <summary>
/// A live view of a property table of the room client that shows only the keys holding a value.
/// Stored tables never hold null; change tables mark a removed key with null, and those keys are left out.
/// </summary>
internal sealed class SetValues(IReadOnlyDictionary<string, object?> table) : IReadOnlyDictionary<string, object>
{
    /// <summary>
    /// A key stored with null throws the same exception as a missing key.
    /// </summary>
    public object this[string key] => table[key] ?? throw new KeyNotFoundException(key);

    public IEnumerable<string> Keys => this.Select(kv => kv.Key);
    public IEnumerable<object> Values => this.Select(kv => kv.Value);
    /// <summary>
    /// Walks the whole table and must filter as the enumerator does: {a: 1, b: null} counts 1.
    /// </summary>
    public int Count => table.Count(kv => kv.Value is not null);

    public bool ContainsKey(string key) => table.TryGetValue(key, out var v) && v is not null;

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object value)
    {
        value = table.TryGetValue(key, out var v) ? v : null;
        return value is not null;
    }

    /// <summary>
    /// Runs directly over the table, so adding a key to an underlying Dictionary during the loop
    /// makes the next step throw.
    /// </summary>
    public IEnumerator<KeyValuePair<string, object>> GetEnumerator()
    {
        foreach (var (key, value) in table)
        {
            if (value is not null) yield return new(key, value);
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
