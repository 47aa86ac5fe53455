/*
 * Feeds hand-made input records to PadEventReader, through plain files for one-off sequences and
 * through named pipes where records must arrive between two reads. A test opens the reader, queues
 * records and drains it once per pretended frame; a drain gives the buttons pressed since the last
 * one and those still held. Some tests also pass a polled button state to FollowMapping, which can
 * move a button to another place for later drains. The window test sends the same records through
 * RaylibInput and a Runtime, to see what a game's frame gets.
 */
using System.Runtime.InteropServices;
using Kraw.Desktop;
using Kraw.Engine;
using Kraw.Engine.Input;
using Kraw.Engine.Rendering;
using Kraw.TestKit;

namespace Kraw.Game.Tests.Desktop;

/// <summary>The pad's event device read between frames: files and pipes of the kernel's records, as a device would queue them.</summary>
public class PadEventTests : IDisposable
{
    /// <summary>
    /// Record types. The codes below mean something only together with their type: 0 is Report
    /// under Sync, and 3 is Dropped there while 3 as a type is Absolute.
    /// </summary>
    private const ushort Sync = 0, Key = 1, Absolute = 3;
    /// <summary>
    /// Key codes as the kernel numbers them; 0x132 and 0x135 lie unused between them, so they
    /// cannot be worked out by counting on from South.
    /// </summary>
    private const ushort South = 0x130, East = 0x131, North = 0x133, West = 0x134, LeftShoulder = 0x136, RightShoulder = 0x137;
    private const ushort Select = 0x13a, Start = 0x13b, Mode = 0x13c, DPadUp = 0x220, DPadRight = 0x223, HatX = 0x10, HatY = 0x11;
    /// <summary>
    /// Codes of a Sync record: Report closes a group of events, Dropped says the queue overflowed.
    /// </summary>
    private const ushort Report = 0, Dropped = 3;

    private readonly string _folder = Directory.CreateTempSubdirectory("kraw-pad-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Lays the events out as the bytes a 64-bit Linux input device queues: 16 bytes of time, type
    /// at 16, code at 18, value at 20. Shared with the window test, so both send the same layout.
    /// </summary>
    internal static byte[] Records(params (ushort Type, ushort Code, int Value)[] events)
    {
        var bytes = new byte[events.Length * PadEventReader.RecordSize];
        for (int i = 0; i < events.Length; i++)
        {
            var at = bytes.AsSpan(i * PadEventReader.RecordSize);
            BitConverter.TryWriteBytes(at, 1_700_000_000L + i); // seconds, then microseconds: never read
            BitConverter.TryWriteBytes(at[16..], events[i].Type);
            BitConverter.TryWriteBytes(at[18..], events[i].Code);
            BitConverter.TryWriteBytes(at[20..], events[i].Value);
        }
        return bytes;
    }

    private static (ushort, ushort, int) Press(ushort code) => (Key, code, 1);
    private static (ushort, ushort, int) Release(ushort code) => (Key, code, 0);
    /// <summary>
    /// Value 2 is the kernel's auto-repeat of a key already down, neither a press (1) nor a release
    /// (0).
    /// </summary>
    private static (ushort, ushort, int) Repeat(ushort code) => (Key, code, 2);
    private static (ushort, ushort, int) Hat(ushort axis, int value) => (Absolute, axis, value);
    private static readonly (ushort, ushort, int) Syn = (Sync, Report, 0);

    /// <summary>
    /// Stands for one frame. The arrays are new on each call, so nothing seen in an earlier drain
    /// can leak into the result; whatever carries over, such as a held button, comes from the
    /// reader itself.
    /// </summary>
    private static (bool[] Pressed, bool[] Held) Drain(PadEventReader reader)
    {
        var pressed = new bool[Enum.GetValues<GamepadButton>().Length];
        var held = new bool[pressed.Length];
        Assert.True(reader.Drain(pressed, held));
        return (pressed, held);
    }

    /// <summary>
    /// Lists the set buttons in the order of the enum's values, not of their arrival. Expected
    /// strings must follow that order: North is sent before West, yet the row reads "West North".
    /// </summary>
    private static string Names(bool[] buttons) => string.Join(" ", Enum.GetValues<GamepadButton>().Where(b => buttons[(int)b]));

    /// <summary>
    /// Columns are the case's name, the records, the buttons pressed and the buttons held at the
    /// end. In the overflow row East falls between Dropped and the next report and is lost, while
    /// South, reported earlier, and West, sent after that report, both count.
    /// </summary>
    public static TheoryData<string, (ushort, ushort, int)[], string, string> Sequences => new()
    {
        { "a tap inside one frame", [Press(South), Syn, Release(South), Syn], "South", "" },
        { "a press still held", [Press(East), Syn], "East", "East" },
        { "the kernel's places", [Press(North), Press(West), Press(LeftShoulder), Press(RightShoulder), Press(Select), Press(Start), Syn], "West North Start Back LeftShoulder RightShoulder", "West North Start Back LeftShoulder RightShoulder" },
        { "a key's repeat is no new press", [Repeat(South), Syn], "", "" },
        { "a button the game has no use for", [Press(Mode), Syn, Release(Mode), Syn], "", "" },
        { "the d-pad's buttons", [Press(DPadUp), Syn, Release(DPadUp), Press(DPadRight), Syn], "DPadUp DPadRight", "DPadRight" },
        { "the hat tapped left", [Hat(HatX, -1), Syn, Hat(HatX, 0), Syn], "DPadLeft", "" },
        { "the hat rolled from left to right", [Hat(HatX, -1), Syn, Hat(HatX, 1), Syn], "DPadLeft DPadRight", "DPadRight" },
        { "the hat held down", [Hat(HatY, 1), Syn, Hat(HatY, 1), Syn], "DPadDown", "DPadDown" },
        { "an overflow drops up to the next report", [Press(South), Syn, (Sync, Dropped, 0), Press(East), Syn, Press(West), Syn], "South West", "South West" },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Records_read_from_a_file_give_the_frame_its_presses_and_held_buttons(string what, (ushort, ushort, int)[] events, string pressed, string held)
    {
        var path = Path.Combine(_folder, "event0");
        File.WriteAllBytes(path, Records(events));
        using var reader = PadEventReader.Open(path)!;
        // A single drain must take in the whole file, since its reports all belong to one frame.
        var got = Drain(reader);
        Assert.True(pressed == Names(got.Pressed), $"{what}: pressed {Names(got.Pressed)}");
        Assert.True(held == Names(got.Held), $"{what}: held {Names(got.Held)}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    private string Fifo()
    {
        var path = Path.Combine(_folder, "event7");
        // 0x180 is octal 600: the owner may read and write. The pipe must exist before the reader
        // opens the path.
        Assert.Equal(0, mkfifo(path, 0x180));
        return path;
    }

    [Fact]
    public void A_pipe_is_read_without_waiting_and_a_record_cut_in_two_counts_once_whole()
    {
        var path = Fifo();
        // The reader comes first, because opening a pipe for writing alone waits until somebody
        // has it open for reading. The buffer size of 1 turns off FileStream's own buffering, so
        // the bytes reach the pipe as they are written.
        using var reader = PadEventReader.Open(path)!;
        using var device = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        Assert.Equal("", Names(Drain(reader).Pressed)); // nothing queued: no wait

        var tap = Records(Press(West), Syn, Release(West), Syn);
        // Ten bytes end inside the first record's time, before its type. The reader must keep them
        // for the next drain: thrown away, they would leave every later record out of step.
        device.Write(tap, 0, 10);
        device.Flush();
        Assert.Equal("", Names(Drain(reader).Pressed));
        device.Write(tap, 10, tap.Length - 10);
        device.Flush();
        var frame = Drain(reader);
        Assert.Equal("West", Names(frame.Pressed));
        Assert.Equal("", Names(frame.Held));
        // The tap was handed over in the drain before and must not be told twice.
        Assert.Equal("", Names(Drain(reader).Pressed));
    }

    [Fact]
    public void A_button_the_polled_mapping_places_elsewhere_moves_there_and_its_taps_follow()
    {
        // Drivers that name X and Y by label send the west button as the kernel's north.
        var path = Fifo();
        using var reader = PadEventReader.Open(path)!;
        using var device = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        var polled = new bool[Enum.GetValues<GamepadButton>().Length];
        device.Write(Records(Press(North), Syn));
        device.Flush();
        Drain(reader);
        // The polled state shows West while the records say North: one button down in each, so the
        // pair can be matched.
        polled[(int)GamepadButton.West] = true;
        reader.FollowMapping(polled); // only just pressed: the polled state may not have it yet
        Assert.Equal("North", Names(Drain(reader).Held));
        // A drain has passed since the press was read, so the polled state now counts and North's
        // place moves to West.
        reader.FollowMapping(polled);
        Assert.Equal("West", Names(Drain(reader).Held));

        // North is still down from before, so the first record lets it go and the next two make a
        // fresh tap. It must come out under the moved name.
        device.Write(Records(Release(North), Syn, Press(North), Syn, Release(North), Syn));
        device.Flush();
        var tap = Drain(reader);
        Assert.Equal("West", Names(tap.Pressed));
        Assert.Equal("", Names(tap.Held));
        device.Write(Records(Press(West), Syn, Release(West), Syn)); // and the other swaps into the place left
        device.Flush();
        Assert.Equal("North", Names(Drain(reader).Pressed));
    }

    [Fact]
    public void A_polled_state_that_two_places_could_explain_moves_nothing()
    {
        var path = Path.Combine(_folder, "event2");
        File.WriteAllBytes(path, Records(Press(North), Syn));
        using var reader = PadEventReader.Open(path)!;
        Drain(reader);
        var polled = new bool[Enum.GetValues<GamepadButton>().Length];
        polled[(int)GamepadButton.West] = polled[(int)GamepadButton.East] = true;
        // The second drain makes the press old enough to be matched, as in the test above. Without
        // it the button would stay put for being new, and the doubt between West and East would go
        // untested.
        Drain(reader);
        reader.FollowMapping(polled);
        Assert.Equal("North", Names(Drain(reader).Held));
    }

    [Fact]
    public void Without_a_device_to_read_there_is_no_reader()
    {
        // Plain files with event names, one with records and one empty: Open can read such a file
        // by its path, but Find has to ask for a device's name, which a file cannot give.
        File.WriteAllBytes(Path.Combine(_folder, "event0"), Records(Press(South), Syn));
        File.WriteAllBytes(Path.Combine(_folder, "event1"), []);
        Assert.Null(PadEventReader.Open(Path.Combine(_folder, "event5")));
        Assert.Null(PadEventReader.Find("Xbox Wireless Controller", _folder)); // files answer no device's questions
        Assert.Null(PadEventReader.Find("Xbox Wireless Controller", Path.Combine(_folder, "absent")));
        Assert.Null(PadEventReader.Find(null, _folder));
    }

    [Fact]
    public void The_device_taken_is_the_first_by_path_that_bears_the_pad_s_name_as_the_window_library_keeps_it()
    {
        var longName = "Wireless Gamepad With A Name Far Longer Than The Window Library Keeps";
        var devices = new List<(string, string)>
        {
            ("/dev/input/event9", "Keyboard"), ("/dev/input/event3", "Pad"), ("/dev/input/event12", "Pad"), ("/dev/input/event5", longName),
        };
        Assert.Equal("/dev/input/event12", PadEventReader.Choose(devices, "Pad")); // event12 sorts before event3, as the library's scan does
        // The polled name is cut to PolledNameLength, so a device's full name has to be cut the
        // same way before the two are compared.
        Assert.Equal("/dev/input/event5", PadEventReader.Choose(devices, longName[..PadEventReader.PolledNameLength]));
        // A device called "Pad" is no match for "Pad 2": a shared beginning is not enough.
        Assert.Null(PadEventReader.Choose(devices, "Pad 2"));
    }

}

/// <summary>The pad's events through the desktop's input source into the engine's frame, in the real window.</summary>
[Collection(WindowCollection.Name)]
public class PadEventWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kraw-pad-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [WindowFact]
    public void A_pad_button_pressed_and_released_between_two_frames_is_pressed_in_the_first_and_up_in_the_next()
    {
        var path = Path.Combine(_folder, "event0");
        Assert.Equal(0, mkfifo(path, 0x180));
        using var host = new WindowHost();
        // Same order as in the reader's pipe test: reader first, then the writing end, or the
        // second open would wait.
        using var input = new RaylibInput(PadEventReader.Open(path));
        using var device = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        var scenes = new SceneRegistry();
        scenes.Register("Empty", scene => scene.CreateObject("Camera").AddComponent<Camera>());
        var runtime = new Runtime(scenes, new RuntimeOptions { Headless = false, Renderer = host.Renderer, Input = input, Window = host.Window, ThrowOnScriptError = true });
        runtime.LoadSceneNow("Empty");
        // One frame with nothing queued: the pad must already count as present, with South up, so
        // the press below is a true change.
        runtime.Tick(1f / 60f);
        Assert.True(runtime.Input.GamepadPresent);
        Assert.False(runtime.Input.IsHeld(GamepadButton.South));

        // Key 0x130 (South) down, report, up, report, all queued before the next tick.
        device.Write(PadEventTests.Records((1, 0x130, 1), (0, 0, 0), (1, 0x130, 0), (0, 0, 0)));
        device.Flush();
        runtime.Tick(1f / 60f);
        Assert.True(runtime.Input.WentDown(GamepadButton.South));
        // Held is true for this frame although the release was read with the press. The reader
        // alone reports such a tap as not held, so the hold for one frame is made further on, and
        // scripts that ask only IsHeld still see the tap.
        Assert.True(runtime.Input.IsHeld(GamepadButton.South));
        // No new records: the frame after must drop the hold by itself.
        runtime.Tick(1f / 60f);
        Assert.False(runtime.Input.IsHeld(GamepadButton.South));
        Assert.False(runtime.Input.WentDown(GamepadButton.South));
    }
}
