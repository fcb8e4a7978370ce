using PemberDash.Engine;
using PemberDash.Engine.Rendering;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Menus;

/// <summary>The options page's graphics quality buttons with their checkmarks, and the resolution browser.</summary>
public sealed class QualitySelector : Behaviour
{
    public int currentResolution;
    public TextLabel? txt_Resolution;
    public List<UiButton?> l_QualityButtons = new();
    public List<SceneObject?> l_QualityCheckmarks = new();
    public int LastHeightResolution;
    public int LastWidthResolution;

    /// <summary>The screen's size when the page last looked, to follow changes made elsewhere (F11, a resized window).</summary>
    private (int Width, int Height) seen;

    protected override void OnStarted() => ShowCurrent();

    protected override void OnFrame()
    {
        if ((Screen.Width, Screen.Height) != seen)
        {
            ShowCurrent();
        }
    }

    /// <summary>Shows the screen's own size and browses on from it.</summary>
    private void ShowCurrent()
    {
        var current = Screen.CurrentResolution;
        seen = (current.Width, current.Height);
        if (txt_Resolution is not null)
        {
            txt_Resolution.Text = current.Width + "x" + current.Height;
        }
        var list = Screen.Resolutions;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Width == current.Width && list[i].Height == current.Height)
            {
                currentResolution = i;
                break;
            }
        }
        InitQualitySettingsOnScreen();
    }

    public void ChooseQualitySettings(int quality)
    {
        QualitySettings.Active.Choose(quality, applyExpensiveChanges: true);
        InitQualitySettingsOnScreen();
    }

    public void InitQualitySettingsOnScreen()
    {
        var level = QualitySettings.Active.LevelIndex;
        for (var i = 0; i < l_QualityCheckmarks.Count; i++)
        {
            l_QualityCheckmarks[i]?.SetActive(i == level);
        }
    }

    /// <summary>
    /// Browses to the first entry, in the given direction, whose width and height both differ from
    /// the starting one; when no entry does, it stops after one full turn where it started.
    /// </summary>
    public void ChooseResolution(int value)
    {
        var list = Screen.Resolutions;
        if (list.Count == 0 || value == 0)
        {
            return;
        }
        if (currentResolution < 0 || currentResolution >= list.Count)
        {
            currentResolution = 0;
        }
        LastWidthResolution = list[currentResolution].Width;
        LastHeightResolution = list[currentResolution].Height;
        var steps = 0;
        while (list[currentResolution].Height == LastHeightResolution || list[currentResolution].Width == LastWidthResolution)
        {
            if (steps >= list.Count)
            {
                break;
            }
            steps++;
            currentResolution += value;
            currentResolution = currentResolution < 0 ? list.Count - 1 : currentResolution % list.Count;
            if (txt_Resolution is not null)
            {
                txt_Resolution.Text = list[currentResolution].Width + "x" + list[currentResolution].Height;
            }
        }
    }

    public void ValidateResolution()
    {
        var list = Screen.Resolutions;
        if (currentResolution >= 0 && currentResolution < list.Count)
        {
            Screen.SetResolution(list[currentResolution].Width, list[currentResolution].Height, true);
        }
    }
}
