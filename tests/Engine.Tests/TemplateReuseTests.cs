/*
 * Checks that a reusable template hands a recycled object back as if newly built. Widget supplies
 * the template, and its Part component records its lifecycle steps and carries fields of several
 * kinds, so state left over from an earlier life shows up. A test takes an instance, changes or
 * releases it, runs frames so that the release happens, and then looks at SpareCount and the next
 * Instantiate. Describe turns an object tree into one string, which lets a reused instance be
 * compared with one the factory has just built. A host must exist before objects are made, and
 * spares belong to the host they were made under.
 */
using System.Numerics;
using PuzzleBattle.Engine.Animation;
using PuzzleBattle.Engine.Resources;

namespace PuzzleBattle.Engine.Tests;

public class TemplateReuseTests
{
    /// <summary>
    /// Carries one field of each kind that reuse has to put back: a readonly list that can only be
    /// emptied in place, a number the factory sets, one with an initializer, a struct, a delegate
    /// and a private counter.
    /// </summary>
    private sealed class Part : Component
    {
        public readonly List<string> steps = new();
        public int setting;
        public float value = 1f;
        public Vector3 target;
        public Action? callback;
        private int lived;

        public int Lived => lived;

        protected internal override void OnCreate() => steps.Add("create");

        protected internal override void OnEnable() => steps.Add("enable");

        protected internal override void OnStart() => steps.Add("start");

        /// <summary>
        /// Counted rather than added to steps, so the expected step list doesn't depend on how many
        /// frames a test runs.
        /// </summary>
        protected internal override void OnUpdate() => lived++;

        protected internal override void OnDestroy() => steps.Add("destroy");
    }

    /// <summary>
    /// The controller is built once, outside the factory, so instances of one template share it,
    /// while the objects and components are made anew on each factory call. Label's Marker starts
    /// disabled, so a reuse that merely enabled components would show up in Describe.
    /// </summary>
    private static Template Widget(bool reusable = true)
    {
        var animation = new AnimatorController("Widget");
        animation.AddState("Idle", 1f, loop: true);
        animation.AddState("Spin", 0.5f);
        return new Template("Widget", () =>
        {
            var root = new SceneObject("Widget") { LocalPosition = new Vector3(1, 2, 0) };
            root.Rect.SizeDelta = new Vector2(50, 60);
            root.AddComponent<Part>().setting = 7;
            root.AddComponent<Animator>().Controller = animation;
            var label = new SceneObject("Label");
            label.SetParent(root);
            label.AddComponent<Marker>().Enabled = false;
            return root;
        }) { Reusable = reusable };
    }

    [Fact]
    public void ARecycledInstanceIsKeptAsDestroyedAndBuiltAgainAsNewWithItsStepsRunAgain()
    {
        using var host = TestHosts.Create();
        var template = Widget();
        var parent = new SceneObject("parent");
        var first = template.Instantiate(parent);
        host.RunFrames(3);
        var part = first.GetComponent<Part>()!;
        Assert.Equal(["create", "enable", "start"], part.steps);

        // A life: values, a callback, a child and a component added, a hidden child, an animation, a scheduled destroy.
        part.setting = 9;
        part.value = 5f;
        part.target = Vector3.One;
        part.callback = () => { };
        first.Name = "Renamed";
        first.Tag = "Other";
        first.Layer = 3;
        first.LocalPosition = new Vector3(9, 9, 9);
        first.LocalScale = new Vector3(2, 2, 2);
        first.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        first.Rect.Pivot = Vector2.Zero;
        first.AddComponent<Marker>();
        new SceneObject("Extra").SetParent(first);
        first.FindChild("Label")!.SetActive(false);
        first.GetComponent<Animator>()!.Play("Spin");
        first.FindChild("Label")!.GetComponent<Marker>()!.Enabled = true;
        first.DestroyAfter(0.5f);
        host.RunFrames(2);
        // A marker that no lifecycle method writes: if it is still there after reuse, the list
        // wasn't emptied.
        part.steps.Add("lived");

        first.Recycle();
        Assert.False(first.IsDestroyed); // at the end of the frame, like a destroy
        host.RunFrames(1);
        Assert.True(first.IsDestroyed);
        Assert.True(part.IsDestroyed);
        Assert.Contains("destroy", part.steps);
        Assert.Equal(1, template.SpareCount);
        Assert.Empty(parent.GetChildren());

        // Takes the only spare, so SpareCount falls from 1 to 0 and the next Instantiate, for
        // fresh, has to run the factory. That gives a truly new object to compare with.
        var again = template.Instantiate(parent);
        Assert.Same(first, again);
        Assert.Equal(0, template.SpareCount);
        Assert.False(again.IsDestroyed);
        Assert.Same(part, again.GetComponent<Part>());
        Assert.Equal(["create", "enable"], part.steps); // emptied, then the steps of a new instance
        var fresh = template.Instantiate(parent);
        // Compared before a frame has run and again after one, because start and the first
        // animation update come only with the frame.
        Assert.Equal(Describe(fresh), Describe(again));
        host.RunFrames(1);
        Assert.Equal(["create", "enable", "start"], part.steps);
        Assert.Equal(Describe(fresh), Describe(again));
        // 7 is what the factory assigned, not the field's default of 0 nor the 9 of the earlier
        // life, so values set by the factory count as the new state.
        Assert.Equal(7, part.setting);
        Assert.Null(part.callback);
        Assert.Equal(1, part.Lived);
        Assert.Equal(["Label"], again.GetChildren().Select(c => c.Name));
        // Part and Animator only: the Marker added during the earlier life is gone, just as the
        // Extra child is.
        Assert.Equal(2, again.GetAllComponents().Length);
        Assert.True(again.GetComponent<Animator>()!.IsPlaying("Idle"));
        Assert.Empty(again.GetComponent<Animator>()!.Plays);

        // DestroyAfter(0.5f) was still pending when the object was recycled, so a timer that
        // outlived the recycling would destroy the object during these frames.
        host.RunFrames(60); // what the earlier life scheduled does not reach the new instance
        Assert.False(again.IsDestroyed);
    }

    /// <summary>
    /// Each row lacks one of the two conditions: the first destroys an instance of a reusable
    /// template, the second recycles one of a template that isn't reusable. Both must end destroyed
    /// with no spare kept.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void OnlyARecycledInstanceOfAReusableTemplateIsKept(bool reusable, bool destroyInstead)
    {
        using var host = TestHosts.Create();
        var template = Widget(reusable);
        var made = template.Instantiate();
        if (destroyInstead)
        {
            made.Destroy();
        }
        else
        {
            made.Recycle();
        }

        host.RunFrames(1);
        Assert.True(made.IsDestroyed);
        Assert.Equal(0, template.SpareCount);
        Assert.NotSame(made, template.Instantiate());
    }

    [Fact]
    public void InstancesBelowARecycledObjectAreKeptTooAndAnotherHostBuildsItsOwn()
    {
        var template = Widget();
        SceneObject kept;
        using (var first = TestHosts.Create())
        {
            var parent = new SceneObject("parent");
            var child = template.Instantiate(parent);
            kept = template.Instantiate();
            kept.Recycle();
            parent.Recycle(); // not an instance: destroyed, its child kept
            first.RunFrames(1);
            Assert.True(child.IsDestroyed);
            // The two spares are child, reached through its parent, and kept, recycled directly.
            Assert.Equal(2, template.SpareCount);
        }

        using var second = TestHosts.Create();
        var made = template.Instantiate();
        // Two spares were left when the first host was disposed, yet the template must not hand
        // them to the second one, whose objects have to report it as their Host.
        Assert.NotSame(kept, made);
        Assert.Same(second, made.Host);
    }

    [Fact]
    public void InstancesBuiltAheadRunNoStepUntilTakenAndThenAreNewInstances()
    {
        using var host = TestHosts.Create();
        var template = Widget();
        var parent = new SceneObject("parent");
        // Counted after parent is made, so any difference later could only come from the reserved
        // instances appearing in the scene.
        var roots = parent.Scene.GetRootObjects().Length;
        template.Reserve(3);
        // Reserve takes a total to reach, not a number to add: 3 and then 2 leaves 3, and
        // Reserve(0) further down removes nothing.
        template.Reserve(2); // already kept
        Assert.Equal(3, template.SpareCount);
        Assert.Equal(roots, parent.Scene.GetRootObjects().Length);
        host.RunFrames(2);

        var ahead = template.Instantiate(parent);
        var part = ahead.GetComponent<Part>()!;
        Assert.Equal(0, part.Lived); // nothing of it ran while it was kept
        Assert.Equal(["create", "enable"], part.steps);
        template.Reserve(0);
        Assert.Equal(2, template.SpareCount);
        // Uses up the spares so that fresh comes from the factory. DestroyNow doesn't return an
        // instance to the template, which is what lets this loop end.
        while (template.SpareCount > 0)
        {
            template.Instantiate().DestroyNow();
        }

        var fresh = template.Instantiate(parent);
        Assert.Equal(Describe(fresh), Describe(ahead));
        host.RunFrames(1);
        Assert.Equal(Describe(fresh), Describe(ahead));
        Assert.Equal(["create", "enable", "start"], part.steps);

        Assert.Throws<InvalidOperationException>(() => Widget(reusable: false).Reserve(1));
    }

    /// <summary>
    /// Unlike Part.steps, which starts empty, this list already holds an item when the component is
    /// constructed. Emptying it for reuse would not give back the state of a new instance, so the
    /// template refuses it at the first Instantiate and names the type and field.
    /// </summary>
    private sealed class Filled : Component
    {
        public List<int> items = [1];
    }

    [Fact]
    public void AReusableTemplateRefusesAComponentBuiltWithItemsInItsOwnCollection()
    {
        using var host = TestHosts.Create();
        var template = new Template("Filled", () =>
        {
            var o = new SceneObject("Filled");
            o.AddComponent<Filled>();
            return o;
        }) { Reusable = true };

        var error = Assert.Throws<InvalidOperationException>(() => template.Instantiate());
        Assert.Contains("Filled.items", error.Message);
    }

    /// <summary>
    /// Recurses through the children, so a difference anywhere in the tree changes the string. A
    /// new Widget's Part begins "Part(7,1,". Lived isn't included, so instances that have run for
    /// different numbers of frames can still match; a component type without a case of its own
    /// contributes only its name and enabled state.
    /// </summary>
    private static string Describe(SceneObject o)
    {
        var rect = o.HasRect ? $"{o.Rect.AnchorMin}{o.Rect.AnchorMax}{o.Rect.AnchoredPosition}{o.Rect.SizeDelta}{o.Rect.Pivot}" : "-";
        var parts = o.GetAllComponents().Select(c => c switch
        {
            Part p => $"Part({p.setting},{p.value},{p.target},{p.callback is null},{string.Join('/', p.steps)},{p.Enabled})",
            Animator a => $"Animator({a.GetCurrentState().Name},{a.GetCurrentState().NormalizedTime},{a.Plays.Count},{a.Enabled})",
            _ => $"{c.GetType().Name}({c.Enabled},{c.IsActiveAndEnabled})",
        });
        return $"{o.Name}|{o.Tag}|{o.ActiveSelf}|{o.Layer}|{o.LocalPosition}|{o.LocalScale}|{o.LocalRotation}|{rect}|{string.Join(",", parts)}"
            + $"[{string.Join(";", o.GetChildren().Select(Describe))}]";
    }
}
