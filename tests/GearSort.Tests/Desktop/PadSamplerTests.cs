using GearSort.Desktop;
using GearSort.Platform;
using static GearSort.Tests.Play.PlayKit;
using static GearSort.Tests.TestContent;

namespace GearSort.Tests.Desktop;

/// <summary>The pad read between frames: a tap that begins and ends while the loop waits still reaches the game.</summary>
public class PadSamplerTests
{
    // The window library's order: A 0, B 1, ..., Start 7, D-pad up 11, right 12, down 13, left 14. Null: no pad.
    static PadSampler Over(Queue<int[]> reads) => new(buttons =>
    {
        Array.Clear(buttons);
        var held = reads.Count > 0 ? reads.Dequeue() : Array.Empty<int>();
        if (held == null) return false;
        foreach (var i in held) buttons[i] = 1;
        return true;
    });

    static List<string> Drained(PadSampler s)
    {
        var events = new List<string>();
        s.Drain((pad, down) => events.Add((down ? "PadDown " : "PadUp ") + pad));
        return events;
    }

    static readonly int[] None = Array.Empty<int>();

    public static TheoryData<int[][], string> Reads() => new()
    {
        // Pressed and let go between two frames: both, in order.
        { new[] { new[] { 0 }, None }, "PadDown A, PadUp A" },
        { new[] { new[] { 12 }, new[] { 12, 0 }, new[] { 0 }, None }, "PadDown DPadRight, PadDown A, PadUp DPadRight, PadUp A" },
        // Held across reads: one press.
        { new[] { new[] { 7 }, new[] { 7 }, new[] { 7 } }, "PadDown Start" },
        // The pad taken away while a button is held lets it go.
        { new[] { new[] { 3 }, null }, "PadDown Y, PadUp Y" },
        // The guide and stick buttons are no game's.
        { new[] { new[] { 8, 9 }, None }, "" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void Every_change_between_two_frames_is_queued_in_order(int[][] reads, string events)
    {
        var s = Over(new Queue<int[]>(reads));
        for (int i = 0; i < reads.Length; i++) s.Sample();
        Assert.Equal(events, string.Join(", ", Drained(s)));
    }

    [Fact]
    public void A_tap_seen_only_between_frames_moves_and_drops_the_plate()
    {
        var game = Start(Level(moves: 10, tray: new() { Plate((2, 1)), Plate((3, 1)) }));
        var plate = game.Ready();
        var s = Over(new Queue<int[]>(new[] { new[] { 12 }, None, new[] { 0 }, None }));
        s.Sample(); s.Sample();
        s.Drain(game.Host.Engine.Input);
        game.Host.Frames(3);
        Assert.Equal(game.ColumnX(3), plate.transform.position.X, 2);
        s.Sample(); s.Sample();
        s.Drain(game.Host.Engine.Input);
        game.Host.Frames(3);
        Assert.Same(plate, game.Cell(3, 0).assignedGearBox);
    }

    [Fact]
    public void With_no_pad_a_look_at_rest_reads_once_and_sleeps_to_its_end()
    {
        // A keyboard player's board at rest must not wake a thousand times a second for a pad that is not there.
        int reads = 0;
        var s = new PadSampler(_ => { reads++; return false; });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        s.WaitSampling(clock, 0.03, precise: false);
        Assert.Equal(1, reads);
        Assert.True(clock.Elapsed.TotalSeconds >= 0.03, $"woke at {clock.Elapsed.TotalMilliseconds:0.0} ms");
    }

    [Fact]
    public void The_window_library_s_gamepad_state_is_found_on_linux()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.NotEqual(IntPtr.Zero, WindowLibrary.Function("glfwGetGamepadState"));
    }
}
