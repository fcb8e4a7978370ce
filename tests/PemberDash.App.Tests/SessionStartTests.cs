using PemberDash.App.Hosting;
using PemberDash.Engine;
using PemberDash.Engine.Hosting;
using PemberDash.Engine.Settings;
using PemberDash.Engine.UI;

namespace PemberDash.App.Tests;

/// <summary>A session opened in this process on a data folder it cannot save to, or whose file was damaged: what the player is told and where changes go.</summary>
public sealed class SessionStartTests : IDisposable
{
    private readonly string folder = GameProcess.TempFolder();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("a folder named settings.db", "changes made now will not be kept", false)]
    [InlineData("damaged", "the game starts with fresh settings", true)]
    public void ThePlayerIsToldOnScreenAndTheSessionPlaysOn(string state, string notice, bool saved)
    {
        var db = Path.Combine(folder, DataFolder.SettingsFileName);
        if (state == "damaged")
        {
            File.WriteAllText(db, "scribbles");
        }
        else
        {
            Directory.CreateDirectory(db);
        }
        using (var session = GameSession.Open(new LaunchOptions { DataFolder = folder, Headless = true }))
        {
            Assert.True(session.LoadFirstScene());
            session.World.Step(1f / 60f);
            using (session.World.Enter())
            {
                var shown = SceneObject.Find(ScreenNotice.ObjectName)!.GetComponent<ScreenNotice>()!;
                Assert.Contains(notice, shown.Text, StringComparison.Ordinal);
                Assert.Single(session.World.Log.Lines, l => l.StartsWith("Warning: Stored settings:", StringComparison.Ordinal));

                // The session keeps what it is told, on disk only when it can.
                StoredSettings.SetInt("Money", 250);
                Assert.Equal(250, StoredSettings.GetInt("Money"));
            }
            // The notice goes by itself after its few seconds, whatever the game's clock does.
            session.World.Clock.TimeScale = 0f;
            for (var i = 0; i < 60 * 12; i++)
            {
                session.World.Step(1f / 60f);
            }
            using (session.World.Enter())
            {
                Assert.Null(SceneObject.Find(ScreenNotice.ObjectName));
            }
        }
        if (saved)
        {
            using var store = new SqliteStoredSettings(db);
            Assert.Equal(250, store.GetInt("Money"));
        }
        else
        {
            Assert.True(Directory.Exists(db), "the folder in the way is left as it is");
        }
    }

    /// <summary>
    /// Another program takes the settings file in the middle of a session: the change the file
    /// refuses is told on screen once (not at every change), and the changes are in the file once
    /// it lets go and the game closes.
    /// </summary>
    [Fact]
    public void AFileHeldMidSessionIsToldOnScreenOnceAndItsChangesAreSavedLater()
    {
        var db = Path.Combine(folder, DataFolder.SettingsFileName);
        using (var session = GameSession.Open(new LaunchOptions { DataFolder = folder, Headless = true }))
        {
            Assert.True(session.LoadFirstScene());
            session.World.Step(1f / 60f);
            using (var holder = SettingsWorker.WorkerProcess.Start("hold", db, "write"))
            {
                Assert.True(holder.WaitFor(l => l.Contains("held"), TimeSpan.FromSeconds(60)), string.Join("\n", holder.Lines));
                using (session.World.Enter())
                {
                    Assert.Null(SceneObject.Find(ScreenNotice.ObjectName));
                    StoredSettings.SetInt("Money", 250);
                    StoredSettings.SetFloat("GlobalVolume", 0f);
                }
                session.World.Step(1f / 60f);
                session.World.Step(1f / 60f);
                using (session.World.Enter())
                {
                    var shown = SceneObject.Find(ScreenNotice.ObjectName)?.GetComponent<ScreenNotice>();
                    Assert.True(shown is not null, "nothing on screen says the change is not saved");
                    Assert.Contains("another program holds the settings file", shown.Text, StringComparison.Ordinal);
                    Assert.Equal(250, StoredSettings.GetInt("Money"));
                    StoredSettings.SetInt("Money", 300);
                }
                session.World.Step(1f / 60f);
                session.World.Step(1f / 60f);
                using (session.World.Enter())
                {
                    Assert.Single(session.World.Scenes.ActiveObjects(), o => o.Name == ScreenNotice.ObjectName);
                }
                Assert.True(holder.Finish(TimeSpan.FromSeconds(30)), "the holder did not let go");
            }
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        using var store = new SqliteStoredSettings(db);
        Assert.Equal(300, store.GetInt("Money"));
        Assert.Equal(0f, store.GetFloat("GlobalVolume", 1f));
    }
}
