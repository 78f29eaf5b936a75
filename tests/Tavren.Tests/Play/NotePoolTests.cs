/*
 * Takes RecyclableObject's pools through prepare, request, recycle and destroy on a headless
 * engine, and checks the static tables behind them directly. The constructor starts the engine,
 * registers a small template and binds this test's key to it, in time for the pool calls each test
 * makes. The tables are shared by the whole process, so each test works under a key of its own.
 * Time passes only when a test runs or steps the backend.
 */
using Tavren.Play;
using Tavren.Runtime;

namespace Tavren.Tests.Play;

/// <summary>The effect pools: prepared objects, requests, recycling by hand and by time, destroyed members.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class NotePoolTests : IDisposable
{
    private readonly HeadlessBackend backend = new();
    /// <summary>
    /// Unique for each test, because xUnit builds a new instance per test while the pools are
    /// static and a key keeps the first template it was given.
    /// </summary>
    private readonly string key = "TestPool" + Guid.NewGuid().ToString("N");

    public NotePoolTests()
    {
        Log.EchoToConsole = false;
        Engine.Start(backend);
        Templates.Register("PoolTestEffect", static parent =>
        {
            var obj = new GameObject("PoolTestEffect", parent);
            RecyclableObject pooled = obj.AddComponent<RecyclableObject>();
            // The typed Request must hand back this same renderer together with the object.
            pooled.LinkComponent = obj.AddComponent<SpriteRenderer>();
            return obj;
        });
        RecyclableObject.Register(key, "PoolTestEffect");
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Log.EchoToConsole = true;
    }

    [Fact]
    public void RequestTakesTheOldestIdleObjectAndRecyclingPutsItLast()
    {
        RecyclableObject.Prepare(key, 2);
        // This is the pool's live list and not a copy, so the later assertions on it see each
        // request and recycle.
        List<GameObject> idle = RecyclableObject.objects[key];
        Assert.Equal(2, idle.Count);
        Assert.All(idle, o => Assert.False(o.ActiveSelf));
        GameObject first = idle[0], second = idle[1];

        var parent = new GameObject("line");
        (GameObject taken, SpriteRenderer link) = RecyclableObject.Request<SpriteRenderer>(key, parent.Transform);
        Assert.Same(first, taken);
        Assert.Same(first.GetComponent<SpriteRenderer>(), link);
        Assert.Same(parent.Transform, taken.Transform.Parent);
        Assert.Equal([second], idle);

        taken.GetComponent<RecyclableObject>()!.WaitForRecycle();
        Assert.False(taken.ActiveSelf);
        Assert.Equal([second, first], idle);
        // The object list and the component list run in parallel, so their lengths must agree
        // after each change.
        Assert.Equal(idle.Count, RecyclableObject.components[key].Count);

        // An empty pool builds a new member under the parent; it is not idle until it is recycled.
        RecyclableObject.Request(key, null);
        RecyclableObject.Request(key, null);
        // The two requests above used up second and first, in that order, so this third one finds
        // the pool empty.
        GameObject made = RecyclableObject.Request(key, parent.Transform);
        Assert.NotSame(first, made);
        Assert.NotSame(second, made);
        Assert.Empty(idle);
        Assert.Equal(key, made.GetComponent<RecyclableObject>()!.Key);
        Assert.Same(parent.Transform, made.Transform.Parent);
    }

    [Fact]
    public void TimedObjectsRecycleThemselvesAndDestroyedOnesLeaveThePool()
    {
        RecyclableObject.Prepare(key, 1);
        GameObject obj = RecyclableObject.Request(key, null);
        RecyclableObject pooled = obj.GetComponent<RecyclableObject>()!;
        pooled.RecycleTimeOut = 0.5f;
        obj.SetActive(true);
        // 0.44 s stays under the 0.5 s limit, and the further 0.1 s brings the total to 0.54 s and
        // past it.
        backend.Run(0.44, 0.02);
        Assert.True(obj.ActiveSelf);
        backend.Run(0.1, 0.02);
        Assert.False(obj.ActiveSelf);
        Assert.Equal([obj], RecyclableObject.objects[key]);

        // Switched off it counts no time; a new request starts its timer afresh.
        GameObject again = RecyclableObject.Request(key, null);
        Assert.Same(obj, again);
        again.SetActive(true);
        // The 0.54 s from the first use would already exceed the limit, so staying active here
        // shows that the timer was reset.
        backend.Run(0.3, 0.02);
        Assert.True(again.ActiveSelf);
        pooled.WaitForRecycle();
        // Recycling an object that is already idle must not list it twice, or two later requests
        // could receive the same object.
        pooled.WaitForRecycle();
        Assert.Single(RecyclableObject.objects[key]);

        Component.Destroy(obj);
        // The pool is checked after a step has let the destruction take effect. The object has to
        // leave both lists and the lookup by object, so that no request can return it.
        backend.Step();
        Assert.Empty(RecyclableObject.objects[key]);
        Assert.Empty(RecyclableObject.components[key]);
        Assert.False(RecyclableObject.ComponentDict.ContainsKey(obj));
    }

    [Fact]
    public void ARegisteredKeyKeepsItsTemplateAndAnUnknownKeyIsNamed()
    {
        // The second registration is ignored, so this name, for which the test registers no
        // template, does not matter to Prepare.
        RecyclableObject.Register(key, "SomethingElse");
        RecyclableObject.Prepare(key, 1);
        Assert.Equal("PoolTestEffect", RecyclableObject.objects[key][0].Name);
        var e = Assert.Throws<KeyNotFoundException>(() => RecyclableObject.Request("NoSuchPool", null));
        Assert.Contains("NoSuchPool", e.Message);
    }
}
