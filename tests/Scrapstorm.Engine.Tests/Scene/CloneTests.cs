/*
 * Checks what Instantiate does with a tree of objects: references into the tree must point to the
 * clone's counterparts, and references out of it must stay as they are. Templates are built by a
 * callback that fills a root object, then instantiated into a TestHost's scene, and the clone is
 * compared with the template by identity. Holder carries one field for each kind of reference to
 * be copied. The remaining tests cover poses and parents, copies of live objects, and the delay of
 * OnCreate until an object is active.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests;

public class CloneTests
{
    /// <summary>
    /// A plain object that is neither a component nor a scene object. A clone needs its own copy,
    /// with the Anchor inside it remapped too.
    /// </summary>
    [Serializable]
    public sealed class Stage
    {
        public SceneObject? Anchor;
        public int Index;
    }

    /// <summary>
    /// Mixes single references, an array, a list, a nested object and a delegate, since each could
    /// be missed separately when references are remapped.
    /// </summary>
    private sealed class Holder : Component
    {
        public SceneObject? Inside;
        public Holder? Sibling;
        public Transform? InsideTransform;
        public SceneObject? Outside;
        public Template? Prefab;
        public SceneObject[] Parts = [];
        public List<SceneObject> PartList = new();
        public Stage Stage = new();
        public Action? OnTap;
        public int Taps;
        public void Tap() => Taps++;
    }

    [Fact]
    public void Cloning_remaps_references_inside_the_tree_and_keeps_those_outside()
    {
        using var game = new TestHost();
        var outside = game.Scene.CreateObject("World");
        var prefab = Template.Create("Empty", _ => { });
        Holder holder = null!;
        var template = Template.Create("Car", root =>
        {
            var body = new SceneObject("Body");
            // Body hangs under the root and Wheel under Body, so the remapping has to reach two
            // levels down.
            body.Transform.SetParent(root.Transform, false);
            var wheel = new SceneObject("Wheel");
            wheel.Transform.SetParent(body.Transform, false);
            var sibling = (Holder)wheel.AddComponent(new Holder());
            holder = (Holder)root.AddComponent(new Holder
            {
                Inside = body,
                Sibling = sibling,
                InsideTransform = wheel.Transform,
                Outside = outside,
                Prefab = prefab,
                Parts = [body, wheel, outside],
                PartList = [wheel],
                Stage = new Stage { Anchor = wheel, Index = 2 },
            });
            // The delegate is bound to the wheel's Holder, so its target is one more hidden
            // reference into the tree.
            holder.OnTap = sibling.Tap;
        });

        var clone = game.Scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var h = clone.GetComponent<Holder>()!;
        var body = clone.Transform.GetChild(0).SceneObject;
        var wheel = body.Transform.GetChild(0).SceneObject;

        Assert.NotSame(holder, h);
        Assert.Same(body, h.Inside);
        Assert.Same(wheel.GetComponent<Holder>(), h.Sibling);
        Assert.Same(wheel.Transform, h.InsideTransform);
        Assert.Same(outside, h.Outside);
        Assert.Same(prefab, h.Prefab);
        Assert.Equal(new[] { body, wheel, outside }, h.Parts);
        // A shared array would let a change to one clone's parts show up in the template.
        Assert.NotSame(holder.Parts, h.Parts);
        Assert.Same(wheel, Assert.Single(h.PartList));
        Assert.NotSame(holder.Stage, h.Stage);
        Assert.Same(wheel, h.Stage.Anchor);
        Assert.Equal(2, h.Stage.Index);
        // The clone's delegate must raise the count on the clone's own wheel. A target left as it
        // was would raise the template's count, which is checked to be 0 next.
        h.OnTap!();
        Assert.Equal(1, h.Sibling!.Taps);
        Assert.Equal(0, template.Root.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Holder>()!.Taps);
        // The template itself is untouched and stays out of the scene.
        Assert.Same(template.Root.Transform.GetChild(0).SceneObject, holder.Inside);
        Assert.Null(template.Root.Scene);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);
    }

    [Fact]
    public void Cloning_under_a_parent_keeps_the_local_pose_and_a_live_object_can_be_copied()
    {
        using var game = new TestHost();
        var parent = game.Scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = Template.Create("Piece", r => r.Transform.LocalPosition = new Vector3(0, 1, 0));

        var under = game.Scene.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, under.Transform.Parent);
        // The parent's (10, 0, 0) plus the template's local (0, 1, 0).
        Assert.Equal(new Vector3(10, 1, 0), under.Transform.Position);

        // The source sits under a parent, but a copy made with a position and rotation becomes a
        // root object, and its position is taken as a world position.
        var copy = game.Scene.Instantiate(under, new Vector3(0, 5, 0), Quaternion.Identity);
        Assert.Null(copy.Transform.Parent);
        Assert.Equal("Piece", copy.Name);
        Assert.Equal(new Vector3(0, 5, 0), copy.Transform.Position);
    }

    [Fact]
    public void A_clone_of_an_inactive_template_waits_for_activation_before_it_is_created()
    {
        using var game = new TestHost();
        var template = Template.Create("Screen", r => { r.AddComponent<CountsCreate>(); r.SetActive(false); });
        var clone = game.Scene.Instantiate(template);
        var c = clone.GetComponent<CountsCreate>()!;
        // Cloning an inactive template attaches the component without running OnCreate.
        Assert.Equal(0, c.Creations);
        clone.SetActive(true);
        Assert.Equal(1, c.Creations);
    }

    /// <summary>
    /// Counts OnCreate calls, so a second call would show as well as a missing one.
    /// </summary>
    private sealed class CountsCreate : Component
    {
        public int Creations;
        protected override void OnCreate() => Creations++;
    }
}
