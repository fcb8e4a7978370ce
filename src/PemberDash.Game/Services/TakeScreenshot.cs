using System.Collections;
using System.Globalization;
using System.Numerics;
using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.Routines;

namespace PemberDash.Game.Services;

/// <summary>
/// The screenshot button: captures the screen into "PemberDash" + the local date and time + ".png"
/// in the data folder, then shows the flash once the frame is finished, so the flash is never in
/// the picture. Two shots in the same second share a name; the second replaces the first.
/// </summary>
public sealed class TakeScreenshot : Behaviour
{
    public const string TimeFormat = "dd-MM-yyyy-HH-mm-ss";

    /// <summary>The flash effect shown after a screenshot.</summary>
    public Template? blink;

    public void TakeAShot() => StartRoutine("CaptureIt");

    public static string FileNameAt(DateTimeOffset localTime) => "PemberDash" + localTime.ToString(TimeFormat, CultureInfo.InvariantCulture) + ".png";

    private IEnumerator CaptureIt()
    {
        // The clock is a service so tests can set the time; the game uses the system's.
        var clock = World.Current.Services.Find<TimeProvider>() ?? TimeProvider.System;
        ScreenCapture.CaptureToFile(FileNameAt(clock.GetLocalNow()));
        yield return Wait.EndOfFrame;
        if (blink is not null)
        {
            Instantiate(blink, new Vector3(1f, 1f, 0f), Quaternion.Identity);
        }
    }
}
