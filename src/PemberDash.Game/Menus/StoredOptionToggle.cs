using PemberDash.Engine;
using PemberDash.Engine.UI;

namespace PemberDash.Game.Menus;

/// <summary>
/// A switch of the menus that shows and stores one on/off option: an int setting, 1 for on and 0
/// for off, with its value when the player never touched it. The toggle shows the stored value
/// when it wakes and stores every flip at once.
/// </summary>
public sealed class StoredOptionToggle : Behaviour
{
    public UiToggle? toggle;
    public string key = "";
    public bool defaultOn = true;

    public bool IsOn => StoredSettings.GetInt(key, defaultOn ? 1 : 0) != 0;

    protected override void OnCreated()
    {
        toggle ??= GetComponent<UiToggle>();
        if (toggle is null || key.Length == 0)
        {
            return;
        }
        toggle.SetIsOnWithoutNotify(IsOn);
        toggle.OnValueChanged.AddListener(Store);
    }

    protected override void OnEnabled()
    {
        // Another switch (or another game on this machine) may have changed it since.
        toggle?.SetIsOnWithoutNotify(IsOn);
    }

    private void Store(bool on)
    {
        if (key.Length > 0)
        {
            StoredSettings.SetInt(key, on ? 1 : 0);
        }
    }
}
