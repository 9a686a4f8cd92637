/*
 * Checks that a copied object tree stands on its own, and that a template which fails half way
 * leaves nothing in the scene. The copy tests fill a small fixture component and pass it to
 * ObjectCopier.Instantiate, which hands back the matching component of the copy, then compare the
 * two sides. References into the copied tree must land on the copy's own parts, while outside
 * references and plain delegates stay shared. The template test goes through the asset registry
 * and looks for leftovers by path. Each test makes its HeadlessHost first, because the scene
 * objects join that host's scene without being handed it.
 */
using QM.Platform;

namespace QM.Platform.Tests.Core;

sealed class Linked : Component
{
    public Transform? Muzzle;
    public SceneObject? Outside;
    public List<Transform> Parts = new();
    public int[] Numbers = { 1, 2 };
    public int Hits;
    /// <summary>
    /// Holds what Muzzle was at the moment OnCreated ran, so a test can tell a field filled before
    /// the callback from one filled after it.
    /// </summary>
    public Transform? MuzzleSeenOnCreate;
    protected override void OnCreated() => MuzzleSeenOnCreate = Muzzle;
}

sealed class OwnState : ICloneable
{
    public int Value;
    public object Clone() => new OwnState { Value = Value };
}

sealed class Holder : Component
{
    /// <summary>
    /// The comparer ignores case, so looking up "PART" for the key "part" fails if a copy is
    /// rebuilt with the default comparer.
    /// </summary>
    public Dictionary<string, Transform> ByName = new(StringComparer.OrdinalIgnoreCase);
    public HashSet<Transform> Set = new();
    public Queue<Transform> Pending = new();
    public System.Collections.ObjectModel.Collection<Transform> Hooked = new();
    public OwnState State = new();
    public Func<int>? Shared;
}

/// <summary>
/// New scene objects find the current engine through process-wide state, and xUnit does not run the
/// classes of one collection in parallel with each other.
/// </summary>
[Collection(ProcessState.Collection)]
public class InstantiateTests
{
    [Fact]
    public void Tables_sets_queues_hooked_lists_and_cloneable_state_are_the_copys_own_with_references_remapped()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var part = new SceneObject("Part", root.Transform).Transform;
        Func<int> shared = () => 7;
        var src = root.AddComponent<Holder>(h =>
        {
            h.ByName["part"] = part;
            h.Set.Add(part);
            h.Pending.Enqueue(part);
            h.Hooked.Add(part);
            h.State.Value = 3;
            h.Shared = shared;
        });
        var copy = ObjectCopier.Instantiate(src);
        host.Step();
        var copiedPart = copy.Transform.Find("Part");

        Assert.NotSame(src.ByName, copy.ByName);
        Assert.Same(copiedPart, copy.ByName["PART"]);           // the comparer came along
        Assert.Same(copiedPart, Assert.Single(copy.Set));
        Assert.Same(copiedPart, copy.Pending.Peek());
        Assert.Same(copiedPart, Assert.Single(copy.Hooked));
        Assert.NotSame(src.State, copy.State);
        Assert.Equal(3, copy.State.Value);
        Assert.Same(shared, copy.Shared);                       // delegates are cloneable but shared
        // Emptying the copy's set and still finding one entry in the source's shows that the
        // storage is separate, not just the reference.
        copy.Set.Clear();
        Assert.Single(src.Set);
    }

    [Fact]
    public void Copies_point_inside_themselves_and_share_no_lists()
    {
        var host = new HeadlessHost();
        var outside = new SceneObject("outside");
        var template = new SceneObject("Gun");
        var muzzle = new SceneObject("Muzzle", template.Transform);
        muzzle.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 2);
        var hidden = new SceneObject("Hidden", template.Transform);
        // Switched off before the copy is made, so that the copied child must come out with
        // ActiveSelf false too.
        hidden.SetActive(false);
        var src = template.AddComponent<Linked>(l =>
        {
            l.Muzzle = muzzle.Transform;
            l.Outside = outside;
            l.Parts.Add(muzzle.Transform);
            l.Hits = 3;
        });
        var holder = new SceneObject("holder");
        holder.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);

        var copy = ObjectCopier.Instantiate(src, holder.Transform);
        host.Step(2);

        Assert.NotSame(src, copy);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        Assert.Equal("Gun", copy.SceneObject.Name);
        Assert.Equal(3, copy.Hits);
        Assert.Same(copy.Transform.Find("Muzzle"), copy.Muzzle);
        Assert.Same(copy.Muzzle, copy.MuzzleSeenOnCreate);       // fields were in place before OnCreated
        Assert.Same(outside, copy.Outside);                      // outside the tree: shared
        Assert.NotSame(src.Parts, copy.Parts);
        Assert.Same(copy.Muzzle, copy.Parts[0]);
        copy.Numbers[0] = 9;
        Assert.Equal(1, src.Numbers[0]);
        Assert.False(copy.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        // The copied root keeps its local position at the origin, so the holder's (10, 0, 0) plus
        // the muzzle's local (0, 0, 2) gives (10, 0, 2).
        Assert.Equal(new System.Numerics.Vector3(10, 0, 2), copy.Muzzle!.Position);
        Assert.True(copy.IsActiveAndEnabled);
        // Remapping writes to the copy's fields; the source must still point at its own muzzle.
        Assert.Same(muzzle.Transform, src.Muzzle);
    }

    [Fact]
    public void A_copy_starts_without_the_originals_listeners()
    {
        var host = new HeadlessHost();
        var src = new SceneObject("toggle").AddComponent<Notifier>();
        var heard = new List<string>();
        src.Changed += v => heard.Add("original changed " + v);
        src.Clicked.AddListener(() => heard.Add("original clicked"));

        var copy = ObjectCopier.Instantiate(src);
        copy.Changed += v => heard.Add("copy changed " + v);
        copy.Clicked.AddListener(() => heard.Add("copy clicked"));
        host.Step(1);
        copy.Raise(1);
        src.Raise(2);

        // The source had its listeners before it was copied, so a leaked one would put "original
        // changed 1" in this list when the copy raises 1.
        Assert.Equal(new[] { "copy changed 1", "copy clicked", "original changed 2", "original clicked" }, heard);
        Assert.Equal(6, copy.Scale(3));                      // other delegates are copied as they are
    }

    public static TheoryData<string> Failures => new() { "throws", "returns-null", "wrong-type" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_template_leaves_nothing_it_built(string failure)
    {
        using var log = LogCapture.Platform();
        var host = new HeadlessHost();
        var reg = host.Engine.Assets;
        var holder = new SceneObject("holder");
        // The objects are built before the failure is chosen, so each of the three cases has a
        // half-made tree and a separate root to clear away.
        reg.RegisterTemplate<Widget>("ui/broken", parent =>
        {
            var root = new SceneObject("half", parent);
            new SceneObject("half-child", root.Transform);
            new SceneObject("stray");                              // a second root of its own
            if (failure == "throws") throw new InvalidOperationException("template boom");
            return failure == "returns-null" ? null! : root.AddComponent<Widget>();
        });
        // For "wrong-type" the template itself succeeds and returns a Widget; the failure comes
        // from asking the registry for a Recorder.
        object? Make(Transform parent) => failure == "wrong-type"
            ? reg.Instantiate<Recorder>("ui/broken", parent)
            : reg.Instantiate("ui/broken", parent);
        reg.RegisterTemplate("ui/outer", parent =>
        {
            var w = new SceneObject("outer", parent).AddComponent<Widget>();
            Make(w.Transform);                                      // a nested failure is cleaned up as well
            return w;
        });

        var got = Make(holder.Transform);
        // The inner failure must cost the outer template nothing but its own leftovers: "outer"
        // survives, "holder/outer/half" does not.
        var outer = reg.Instantiate<Widget>("ui/outer", holder.Transform);
        host.Step(1);

        Assert.Null(got);
        Assert.NotNull(outer);
        Assert.Null(host.Engine.FindByPath("stray"));
        Assert.Null(host.Engine.FindByPath("holder/half"));
        Assert.Null(host.Engine.FindByPath("holder/outer/half"));
        Assert.NotNull(host.Engine.FindByPath("holder/outer"));
        // "outer" hangs under the holder, so the holder is the one root that may remain.
        Assert.Equal(new[] { "holder" }, host.Engine.Scenes.ActiveScene!.RootObjects.Select(o => o.Name));
    }
}

sealed class Widget : Component { }

sealed class Notifier : Component
{
    public event Action<int>? Changed;
    public Func<int, int> Scale = x => x * 2;       // a plain callback field, not an event
    public QM.Platform.UI.UiEvent Clicked { get; } = new();
    public void Raise(int v) { Changed?.Invoke(v); Clicked.Invoke(); }
}
