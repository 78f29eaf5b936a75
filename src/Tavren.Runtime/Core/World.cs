namespace Tavren.Runtime;

/// <summary>
/// Keeps every live component and runs the frame callbacks in creation order. Changes made during a frame
/// (new components, destroys) take effect at fixed points: new components start before the next tick phase,
/// destroyed ones leave at the end of the frame. A throwing callback is logged and the frame goes on.
/// </summary>
internal static class World
{
    private static long nextIndex;
    private static readonly List<Component> fixedUpdaters = new();
    private static readonly List<Component> updaters = new();
    private static readonly List<Component> lateUpdaters = new();
    private static readonly List<Component> pendingStart = new();
    private static readonly List<Component> pendingDestroy = new();
    private static readonly List<GameObject> pendingDestroyObjects = new();
    private static bool listsNeedCompaction;
    private static bool pendingStartUnsorted;

    /// <summary>Forgets every object; used when the engine starts anew (tests start each run from nothing).</summary>
    internal static void Reset()
    {
        fixedUpdaters.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        pendingStart.Clear();
        pendingDestroy.Clear();
        pendingDestroyObjects.Clear();
        listsNeedCompaction = false;
        pendingStartUnsorted = false;
    }

    internal static void OnComponentAdded(Component c)
    {
        c.CreationIndex = nextIndex++;
        if (c.Traits.HasFixedUpdate) fixedUpdaters.Add(c);
        if (c.Traits.HasUpdate) updaters.Add(c);
        if (c.Traits.HasLateUpdate) lateUpdaters.Add(c);
        pendingStart.Add(c);
        c.StartQueued = true;
        RefreshLiveness(c);
    }

    /// <summary>Calls Awake, OnEnable or OnDisable as the component's enabled and active state now requires.</summary>
    internal static void RefreshLiveness(Component c)
    {
        GameObject obj = c.GameObject;
        bool objectActive = !c.Destroyed && obj.ActiveInHierarchy;
        if (objectActive && !c.Awoken)
        {
            c.Awoken = true;
            Call(c, static x => x.Awake());
            objectActive = !c.Destroyed && obj.ActiveInHierarchy; // Awake may deactivate its own object
        }
        bool shouldLive = objectActive && c.Enabled;
        if (shouldLive && !c.IsLive)
        {
            c.IsLive = true;
            if (!c.Started && !c.StartQueued)
            {
                // It left the start list while inactive; it starts now that it lives, in creation order.
                pendingStart.Add(c);
                c.StartQueued = true;
                pendingStartUnsorted = true;
            }
            Call(c, static x => x.OnEnable());
        }
        else if (!shouldLive && c.IsLive)
        {
            c.IsLive = false;
            Call(c, static x => x.OnDisable());
        }
    }

    /// <summary>After an object became active or inactive: its components and those below it follow.</summary>
    internal static void PropagateActive(GameObject obj)
    {
        List<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++) RefreshLiveness(list[i]);
        if (!obj.ActiveInHierarchy) Routines.StopAllOn(obj);
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) PropagateActive(t.GetChild(i).GameObject);
    }

    internal static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.Destroyed) return;
        pendingDestroyObjects.Add(obj);
        MarkDestroyed(obj);
    }

    internal static void Destroy(Component? c)
    {
        if (c == null || c.Destroyed) return;
        if (c is Transform) throw new InvalidOperationException("a transform goes only with its object: destroy the object");
        c.Destroyed = true;
        pendingDestroy.Add(c);
    }

    private static void MarkDestroyed(GameObject obj)
    {
        obj.Destroyed = true;
        List<Component> list = obj.Components;
        for (int i = 0; i < list.Count; i++) list[i].Destroyed = true; // no more ticks from this frame on
        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkDestroyed(t.GetChild(i).GameObject);
    }

    internal static void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        if (pendingStartUnsorted)
        {
            pendingStart.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
            pendingStartUnsorted = false;
        }
        // Index loop: a Start may add components, which then start in this same pass. A component that is
        // not live leaves the list (so thousands of inactive pooled objects cost nothing per frame) and
        // comes back when it first becomes live.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            Component c = pendingStart[i];
            c.StartQueued = false;
            if (c.Destroyed || c.GameObject.Destroyed || !c.IsLive || c.Started) continue;
            c.Started = true;
            Call(c, static x => x.Start());
        }
        pendingStart.Clear();
    }

    internal static void RunFixedUpdate()
    {
        RunStarts();
        int n = fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = fixedUpdaters[i];
            if (c.IsLive && c.Started && !c.Destroyed) Call(c, static x => x.FixedUpdate());
        }
    }

    internal static void RunUpdate()
    {
        RunStarts();
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = updaters[i];
            if (c.IsLive && c.Started && !c.Destroyed) Call(c, static x => x.Update());
        }
    }

    internal static void RunLateUpdate()
    {
        int n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = lateUpdaters[i];
            if (c.IsLive && c.Started && !c.Destroyed) Call(c, static x => x.LateUpdate());
        }
    }

    /// <summary>End of frame: destroyed components and objects leave, in the order they were destroyed.</summary>
    internal static void RunDestroys()
    {
        while (pendingDestroy.Count > 0 || pendingDestroyObjects.Count > 0)
        {
            for (int i = 0; i < pendingDestroy.Count; i++) Finish(pendingDestroy[i]);
            pendingDestroy.Clear();
            // OnDestroy may destroy more; those are handled in the next round of this loop.
            GameObject[] objects = pendingDestroyObjects.ToArray();
            pendingDestroyObjects.Clear();
            foreach (GameObject obj in objects) FinishObject(obj);
        }
        if (listsNeedCompaction)
        {
            fixedUpdaters.RemoveAll(static c => c.Destroyed);
            updaters.RemoveAll(static c => c.Destroyed);
            lateUpdaters.RemoveAll(static c => c.Destroyed);
            listsNeedCompaction = false;
        }
    }

    /// <summary>Destroys an object at once; used by scene unloading, which happens at the end of a frame.</summary>
    internal static void DestroyNow(GameObject obj)
    {
        Destroy(obj);
        RunDestroys();
    }

    private static void FinishObject(GameObject obj)
    {
        Transform t = obj.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) FinishObject(t.GetChild(i).GameObject);
        List<Component> list = obj.Components;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            list[i].Destroyed = true;
            Finish(list[i]);
        }
        Routines.StopAllOn(obj);
        if (t.Parent == null) obj.Scene.RemoveRoot(obj);
        t.ForgetParentOnDestroy();
    }

    private static void Finish(Component c)
    {
        if (c.IsLive)
        {
            c.IsLive = false;
            Call(c, static x => x.OnDisable());
        }
        if (c.Awoken) Call(c, static x => x.OnDestroy());
        c.Awoken = false; // OnDestroy runs once
        Routines.StopAll(c);
        if (c is not Transform) c.GameObject.RemoveComponent(c);
        listsNeedCompaction = true;
    }

    private static void Call(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
