using System.Runtime.ExceptionServices;

namespace PemberDash.Testing;

/// <summary>Tears down several things even when one of them fails, then reports the failures.</summary>
internal static class Disposal
{
    /// <summary>
    /// Disposes every item in order. One failure is rethrown as it was; several come back together,
    /// so a world that logged an unexpected error never keeps the next one from being checked.
    /// </summary>
    public static void All(IEnumerable<IDisposable?> items)
    {
        var failures = new List<Exception>();
        foreach (var item in items)
        {
            try
            {
                item?.Dispose();
            }
            catch (Exception e)
            {
                failures.Add(e);
            }
        }
        if (failures.Count == 1)
        {
            ExceptionDispatchInfo.Throw(failures[0]);
        }
        if (failures.Count > 1)
        {
            throw new AggregateException(failures);
        }
    }
}
