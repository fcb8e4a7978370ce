using PemberDash.App.Backends.InputDevices;

namespace PemberDash.App.Tests;

/// <summary>Presses shorter than a frame reach the game, one frame each, in the order they came.</summary>
public sealed class QuickPressTests
{
    [Theory]
    // held by the window per frame | pressed in the frame | what the game sees held
    [InlineData("-,-", "x,-", "1,0")]          // a click inside one frame: down one frame, then up
    [InlineData("1,1,-", "x,-,-", "1,1,0")]     // a normal press: as the window says
    [InlineData("1,-,-,-", "x,x,-,-", "1,0,1,0")] // let go and clicked again within one frame: two clicks
    [InlineData("-,1,1,-", "x,-,-,-", "1,1,1,0")]  // the desktop told of the press a frame before the window: one press
    public void AMouseButtonsShortPressesAreHeldOneFrame(string held, string pressed, string seen)
    {
        var latch = new PressLatch();
        var frames = held.Split(',').Select((h, i) => latch.Update(h == "1", pressed.Split(',')[i] == "x")).Select(b => b ? "1" : "0");
        Assert.Equal(seen, string.Join(",", frames));
    }

    [Fact]
    public void KeyTapsOfOneFrameComeOutInOrderOneAFrame()
    {
        const int down = 0, enter = 1, w = 2;
        var taps = new KeyTaps(3);
        var seen = new List<string>();
        void Frame(bool[] held, params int[] pressed)
        {
            var result = new bool[3];
            taps.Update(held, pressed, result);
            seen.Add(string.Concat(result.Select((d, i) => d ? "DEW"[i].ToString() : "")));
        }
        var none = new bool[3];
        // Down, Down, Return tapped inside one slow frame, W held down meanwhile.
        Frame([false, false, true], down, down, enter, w);
        Frame([false, false, true]);
        Frame(none);
        Frame(none);
        Frame(none);
        Assert.Equal(["DW", "W", "D", "E", ""], seen);
    }

    [Fact]
    public void AModifierTappedBeforeAKeyGoesDownWithIt()
    {
        const int alt = 0, enter = 1, down = 2;
        var taps = new KeyTaps(3, k => k == alt);
        var seen = new List<string>();
        var none = new bool[3];
        void Frame(params int[] pressed)
        {
            var result = new bool[3];
            taps.Update(none, pressed, result);
            seen.Add(string.Concat(result.Select((d, i) => d ? "AED"[i].ToString() : "")));
        }
        // Down, then Alt+Enter, all inside one slow frame.
        Frame(down, alt, enter);
        Frame();
        Frame();
        Assert.Equal(["D", "AE", ""], seen);
    }

    [Theory]
    // Alt held by the window per frame | keys tapped in the frame (e: pressed and still held) | what the game sees held
    [InlineData("1,-,-", "A,E,-", "A,AE,")]   // Alt seen held, then Enter tapped and Alt let go before the next look: still Alt+Enter
    [InlineData("1,-,-,-", "A,-,E,-", "A,,E,")] // Alt let go a whole frame before Enter: Enter alone
    [InlineData("1,1,-,-", "A,E,-,-", "A,AE,,")] // Alt still held while Enter is tapped: as the window says
    [InlineData("1,-,-", "A,D,-", "A,AD,")]   // any key tapped as Alt is let go goes down with it
    [InlineData("1,-,-", "A,e,-", "A,AE,")]   // Enter pressed and still held as Alt is let go: the same
    public void AModifierLetGoInTheFrameAKeyIsTappedGoesDownWithIt(string altHeld, string tapped, string seen)
    {
        const int alt = 0, enter = 1, down = 2;
        var taps = new KeyTaps(3, k => k == alt);
        var frames = new List<string>();
        var held = altHeld.Split(',');
        var keys = tapped.Split(',');
        for (var f = 0; f < held.Length; f++)
        {
            var pressed = keys[f] switch
            {
                "A" => new[] { alt },
                "E" or "e" => [enter],
                "D" => [down],
                _ => [],
            };
            var result = new bool[3];
            taps.Update([held[f] == "1", keys[f] == "e", false], pressed, result);
            frames.Add(string.Concat(result.Select((d, i) => d ? "AED"[i].ToString() : "")));
        }
        Assert.Equal(seen, string.Join(",", frames));
    }
}
