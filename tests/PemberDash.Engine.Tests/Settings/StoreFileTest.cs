using Microsoft.Data.Sqlite;
using PemberDash.Engine.Settings;

namespace PemberDash.Engine.Tests.Settings;

/// <summary>
/// Tests run against both stores: the SQLite file in a temporary folder of their own (gone
/// afterwards) and the memory-only store.
/// </summary>
public abstract class StoreFileTest : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pember-store-" + Guid.NewGuid().ToString("N"));

    protected string FilePath => Path.Combine(folder, DataFolder.SettingsFileName);

    public static TheoryData<string> Stores => new() { "sqlite", "memory" };

    /// <summary>A store of the kind named in <see cref="Stores"/>, seen through one of its interfaces.</summary>
    protected T MakeStore<T>(string kind) where T : class =>
        (T)(kind == "sqlite" ? (object)new SqliteStoredSettings(FilePath) : new MemoryStoredSettings());

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        GC.SuppressFinalize(this);
    }
}
