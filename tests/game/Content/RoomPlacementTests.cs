/*
 * Loads the game's real scenes and checks which room acoustics the audio system applies where the
 * listener is. One test looks at where each level starts, the other moves the player through level
 * two; both turn the acoustics into a name with NameOf so that a failure is readable.
 */
using System.Numerics;
using Kraw.Engine.Audio;
using Kraw.TestKit;
using Kraw.Game.LevelTwo;

namespace Kraw.Game.Tests.Content;

/// <summary>The levels' rooms as the player's ears find them: each place rings as what it is.</summary>
public class RoomPlacementTests
{
    public static TheoryData<string, string> Starts => new()
    {
        { "2", "small room" },
        { "Zuve1", "clearing" },
        { "Story", "road" },
        { "lol", "road" },
    };

    /// <summary>
    /// Finds a preset by equality; acoustics that match none come back as their own text, which
    /// fails the comparison and shows their values.
    /// </summary>
    private static string NameOf(RoomAcoustics room) =>
        room == RoomAcoustics.SmallRoom ? "small room" : room == RoomAcoustics.Corridor ? "corridor" : room == RoomAcoustics.Clearing ? "clearing"
        : room == RoomAcoustics.Road ? "road" : room == RoomAcoustics.Dry ? "dry" : room.ToString();

    [Theory]
    [MemberData(nameof(Starts))]
    public void Where_a_level_starts_its_ears_are_in_the_room_it_is(string scene, string room)
    {
        using var h = new Harness(GameScenes.Create(), scene);
        h.Step(3);
        Assert.NotNull(h.Runtime.System<AudioSystem>().ListenerTransform);
        Assert.Equal(room, NameOf(h.Runtime.System<AudioSystem>().Acoustics));
    }

    /// <summary>Level two's ears carried from the bedroom through the corridor and out of the house.</summary>
    [Fact]
    public void Level_two_rings_small_in_its_rooms_long_in_its_corridor_and_open_outside()
    {
        using var h = new Harness(GameScenes.Create(), "2");
        h.Step(3);
        var audio = h.Runtime.System<AudioSystem>();
        // The player is carried (the ears go with him).
        var player = audio.ListenerTransform!.Root;
        // Each stop gets a single step, so the acoustics must change within one step of the move,
        // with no lingering from the previous room.
        foreach (var (at, room) in new[] { (new Vector3(4f, 0f, 11f), "small room"), (new Vector3(4f, 0f, 7f), "corridor"),
                     (new Vector3(12f, 0f, 3f), "small room"), (new Vector3(4f, 0f, -6f), "clearing") })
        {
            player.Position = at;
            h.Step(1);
            var ears = audio.ListenerTransform!.Position;
            Assert.True(NameOf(audio.Acoustics) == room, $"ears at {ears}: {NameOf(audio.Acoustics)}, not {room}");
        }
        // Ties the hard-coded z of 7 in the corridor stop to the layout's own bounds.
        Assert.True(HouseTwoLayout.CorridorSouth < 7f && 7f < HouseTwoLayout.CorridorNorth, "the corridor runs where the test walks it");
    }
}
