using PemberDash.Engine;
using PemberDash.Engine.Services.Ads;

namespace PemberDash.Content.Services.HouseAds;

/// <summary>
/// One ad of the house network (the rewarded video, the interstitial, the banner): loads that take
/// time and may fail, and a show that uses the loaded ad up. Safe to use from any thread.
/// </summary>
internal sealed class AdSlot
{
    private readonly object gate = new();
    private AdSlotState state;
    private int generation;

    public AdSlotState State
    {
        get
        {
            lock (gate)
            {
                return state;
            }
        }
    }

    public bool IsLoaded => State == AdSlotState.Loaded;

    /// <summary>Starts a load unless one is loading, loaded or showing; gives the load's number.</summary>
    public bool TryBeginLoad(out int load)
    {
        lock (gate)
        {
            load = generation;
            if (state is AdSlotState.Loading or AdSlotState.Loaded or AdSlotState.Showing)
            {
                return false;
            }
            state = AdSlotState.Loading;
            load = ++generation;
            return true;
        }
    }

    /// <summary>Ends a load; false when the slot moved on meanwhile (reset), so the result is dropped.</summary>
    public bool EndLoad(int load, bool loaded)
    {
        lock (gate)
        {
            if (load != generation || state != AdSlotState.Loading)
            {
                return false;
            }
            state = loaded ? AdSlotState.Loaded : AdSlotState.Failed;
            return true;
        }
    }

    /// <summary>Takes the loaded ad for a show.</summary>
    public bool TryBeginShow()
    {
        lock (gate)
        {
            if (state != AdSlotState.Loaded)
            {
                return false;
            }
            state = AdSlotState.Showing;
            return true;
        }
    }

    public void EndShow()
    {
        lock (gate)
        {
            if (state == AdSlotState.Showing)
            {
                state = AdSlotState.Empty;
            }
        }
    }
}
