/*
 * Checks KeyCodes in both directions, from a name to a code with FromName and from a code to its
 * name with NameOf, and checks the numbers behind the codes. Ascending lists the codes in numeric
 * order and is the source for the tests that walk the whole set. The walks compare the lookups
 * with each other, while the number test ties them to literal values, so a consistent renumbering
 * would still be caught.
 */
using PemberDash.Engine.Input;

namespace PemberDash.Engine.Tests.Input;

public class KeyCodeTests
{
    [Theory]
    [InlineData("LeftArrow", KeyCode.LeftArrow)]
    [InlineData("H", KeyCode.H)]
    [InlineData("Return", KeyCode.Return)]
    [InlineData("Joystick1Button9", KeyCode.Joystick1Button9)]
    [InlineData("JoystickButton19", KeyCode.JoystickButton19)]
    [InlineData("Mouse6", KeyCode.Mouse6)]
    [InlineData("None", KeyCode.None)]
    [InlineData("", KeyCode.None)]
    [InlineData("leftarrow", KeyCode.None)]
    [InlineData("LEFTARROW", KeyCode.None)]
    [InlineData(" LeftArrow", KeyCode.None)]
    [InlineData("h", KeyCode.None)]
    [InlineData("Joystick1Axis1", KeyCode.None)]
    [InlineData("97", KeyCode.None)]
    public void ANameTurnsIntoTheCodeWithExactlyThatNameOrNone(string name, KeyCode expected)
    {
        // Matching is exact in case and spacing, and what does not match gives None, not an
        // exception. The "97" row rules out a plain enum parse, which would accept digits and
        // return A.
        Assert.Equal(expected, KeyCodes.FromName(name));
    }

    [Fact]
    public void AMissingNameIsNone()
    {
        Assert.Equal(KeyCode.None, KeyCodes.FromName(null));
    }

    /// <summary>
    /// Strictly rising numbers make "first" well defined: where two codes share a name, FromName
    /// must return the lower one.
    /// </summary>
    [Fact]
    public void TheWalkIsAscendingAndEveryNameFindsTheFirstCodeThatCarriesIt()
    {
        var codes = KeyCodes.Ascending;
        for (var i = 1; i < codes.Count; i++)
        {
            Assert.True((int)codes[i - 1] < (int)codes[i]);
        }
        foreach (var code in codes)
        {
            var name = KeyCodes.NameOf(code);
            var first = codes.First(c => KeyCodes.NameOf(c) == name);
            Assert.Equal(first, KeyCodes.FromName(name));
        }
    }

    [Fact]
    public void TheFixedNamesKeepTheirNumbers()
    {
        Assert.Equal(0, (int)KeyCode.None);
        Assert.Equal(13, (int)KeyCode.Return);
        Assert.Equal(27, (int)KeyCode.Escape);
        Assert.Equal(97, (int)KeyCode.A);
        Assert.Equal(112, (int)KeyCode.P);
        Assert.Equal(122, (int)KeyCode.Z);
        Assert.Equal([273, 274, 275, 276], new[] { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.LeftArrow }.Select(k => (int)k));
        for (var b = 0; b <= 6; b++)
        {
            Assert.Equal("Mouse" + b, KeyCodes.NameOf((KeyCode)(323 + b)));
        }
        for (var b = 0; b < 20; b++)
        {
            Assert.Equal("JoystickButton" + b, KeyCodes.NameOf((KeyCode)(330 + b)));
            for (var n = 1; n <= 8; n++)
            {
                // Each pad has a block of 20 numbers starting at 350, so pad 3 button 5 is 350 +
                // 20 * 2 + 5 = 395. Pads count from 1 and buttons from 0.
                var code = (KeyCode)(350 + 20 * (n - 1) + b);
                Assert.Equal($"Joystick{n}Button{b}", KeyCodes.NameOf(code));
                Assert.Equal(code, KeyCodes.JoystickButton(n, b));
                Assert.True(KeyCodes.TryGetJoystickButton(code, out var pad, out var button));
                Assert.Equal((n, b), (pad, button));
            }
        }
        for (var c = 'A'; c <= 'Z'; c++)
        {
            Assert.Equal(97 + (c - 'A'), (int)KeyCodes.FromName(c.ToString()));
        }
    }

    [Fact]
    public void KeyboardNamesKeepClearOfTheMouseAndGamepadWords()
    {
        var keyboard = KeyCodes.Ascending.Where(KeyCodes.IsKeyboard).ToList();
        Assert.Contains(KeyCode.LeftArrow, keyboard);
        Assert.DoesNotContain(KeyCode.None, keyboard);
        foreach (var code in keyboard)
        {
            var name = KeyCodes.NameOf(code);
            Assert.DoesNotContain("Button", name, StringComparison.Ordinal);
            Assert.DoesNotContain("Mouse", name, StringComparison.Ordinal);
            Assert.DoesNotContain("Joystick", name, StringComparison.Ordinal);
        }
        foreach (var code in KeyCodes.Ascending.Where(KeyCodes.IsMouse))
        {
            Assert.StartsWith("Mouse", KeyCodes.NameOf(code), StringComparison.Ordinal);
        }
        foreach (var code in KeyCodes.Ascending.Where(KeyCodes.IsJoystick))
        {
            var name = KeyCodes.NameOf(code);
            Assert.StartsWith("Joystick", name, StringComparison.Ordinal);
            Assert.Contains("Button", name, StringComparison.Ordinal);
        }
        // The one code left out is None. A code in two groups would count once here, so it is the
        // name checks above that keep the groups apart.
        Assert.Equal(KeyCodes.Ascending.Count - 1, KeyCodes.Ascending.Count(c => KeyCodes.IsKeyboard(c) || KeyCodes.IsMouse(c) || KeyCodes.IsJoystick(c)));
    }
}
