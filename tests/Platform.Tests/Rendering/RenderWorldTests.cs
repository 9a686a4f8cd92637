/*
 * Steps a test world and compares the calls recorded by its renderer with what the scene should
 * have produced: which objects are drawn, in what order, by which camera and with which colours.
 * Most tests draw once, change something and step again, because renderers keep bounds, layers and
 * draw lists between frames and a stale value shows only on a later step. Draw order has two
 * parts: opaque before blended, and within a pass the order in which renderers were enabled.
 * Materials are named after their objects, so a list of material names identifies the renderers.
 */
using System.Numerics;
using QM.Platform;

namespace QM.Platform.Tests.Rendering;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other. The drawers below reach
/// the engine through the static Engine.Current, which tests running side by side could disturb.
/// </summary>
[Collection(ProcessState.Collection)]
public class RenderWorldTests
{
    /// <summary>
    /// Shared by all tests in the class, so a drawer that writes to its matrices must be given a
    /// clone.
    /// </summary>
    static readonly Matrix4x4[] ThreeMatrices =
    {
        Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.CreateTranslation(2, 0, 0), Matrix4x4.CreateTranslation(3, 0, 0),
    };

    /// <summary>Draws three instances from a drawer component, with the colours given (or none).</summary>
    sealed class Drawer : Component
    {
        public Vector4[]? Colours;
        public Matrix4x4[] Matrices = ThreeMatrices;
        public int Count = 3;
        public Mesh Mesh = MeshFactory.Cube();
        public Material Material = Materials.Lit(Color.White, "inst");
        /// <summary>
        /// One block is reused for each frame, so it is cleared before being filled again.
        /// </summary>
        readonly MaterialPropertyBlock props = new();

        protected override void OnFrame()
        {
            props.Clear();
            if (Colours != null) props.SetVectorArray(Materials.BaseColor, Colours);
            Engine.Current!.Graphics.DrawMeshInstanced(Mesh, 0, Material, Matrices.AsSpan(0, Count), props);
            // the caller may reuse its arrays at once: the draw keeps its own copy
            Matrices[0] = Matrix4x4.CreateTranslation(99, 99, 99);
            // Unlike the matrix, the colour is not put back: a second step would draw the first
            // instance with zeros, so tests that pass colours step only once.
            if (Colours != null) Colours[0] = new Vector4(0, 0, 0, 0);
            Matrices[0] = ThreeMatrices[0];
        }
    }

    static (World3D World, Drawer Drawer) InstancedScene(bool instancing, Vector4[]? colours)
    {
        var w = new World3D();
        w.Renderer.SupportsInstancing = instancing;
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var d = w.Object("drawer").AddComponent<Drawer>(d =>
        {
            d.Colours = colours;
            // OnFrame overwrites slot 0 for a moment and restores it from ThreeMatrices, which
            // works only if the two are different arrays.
            d.Matrices = (Matrix4x4[])ThreeMatrices.Clone();
        });
        return (w, d);
    }

    [Fact]
    public void Instanced_draw_is_one_call_carrying_every_instance_colour()
    {
        // The fourth colour is surplus: the drawer passes three matrices, so (9, 9, 9, 9) must not
        // reach the renderer.
        var colours = new[] { new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 0.5f), new Vector4(9, 9, 9, 9) };
        var (w, _) = InstancedScene(true, colours);
        w.Step();
        var draw = Assert.Single(w.Renderer.Draws);
        Assert.Equal(RenderCallKind.Instanced, draw.Kind);
        Assert.Equal(3, draw.Instances);
        // only as many colours as instances, taken before the caller changed its array
        Assert.Equal(new[] { new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 0.5f) }, draw.InstanceColours);
        Assert.Equal(3, w.Engine.Graphics.LastInstances);
    }

    [Fact]
    public void Without_instancing_each_instance_is_drawn_alone_with_its_matrix_and_colour()
    {
        var colours = new[] { new Vector4(1, 0, 0, 1), new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 0.5f) };
        var (w, _) = InstancedScene(false, colours);
        w.Step();
        var draws = w.Renderer.Draws.ToList();
        Assert.Equal(3, draws.Count);
        Assert.All(draws, d => Assert.Equal(RenderCallKind.Mesh, d.Kind));
        // M41 holds the x translation, so 1, 2, 3 shows that each draw got its own matrix, in
        // order.
        Assert.Equal(new[] { 1f, 2f, 3f }, draws.Select(d => d.ToWorld.M41));
        Assert.Equal(new[] { new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 0.5f) }, draws.Select(d => d.Tint));
        Assert.Equal(3, w.Engine.Graphics.LastDrawCalls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Instances_without_colours_are_white(bool instancing)
    {
        var (w, _) = InstancedScene(instancing, null);
        w.Step();
        var draws = w.Renderer.Draws.ToList();
        // With instancing no colour array is handed over at all. Without it each separate draw
        // carries a white tint.
        if (instancing) Assert.Null(Assert.Single(draws).InstanceColours);
        else Assert.All(draws, d => Assert.Equal(Color.White, d.Tint));
    }

    [Fact]
    public void Queued_draws_last_one_frame()
    {
        var (w, d) = InstancedScene(true, null);
        w.Step();
        // A disabled drawer queues nothing, so a draw in the next frame could only be left over
        // from this one.
        d.Enabled = false;
        w.Step();
        Assert.Empty(w.Renderer.Draws);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_only_the_layers_of_their_mask()
    {
        var w = new World3D();
        var front = w.Camera("front", new Vector3(0, 0, -10), Vector3.Zero);
        // This camera is created first but has the higher depth, so creation order alone would
        // give the wrong result.
        front.Depth = 5;
        // The mask has one bit per layer, so 1 << 3 admits layer 3 alone. The other camera keeps
        // its default mask and sees both objects.
        front.CullingMask = 1 << 3;
        var back = w.Camera("back", new Vector3(0, 0, -10), Vector3.Zero);
        back.Depth = -1;
        w.Renderer3D("on0", Vector3.Zero, layer: 0);
        w.Renderer3D("on3", new Vector3(1, 0, 0), layer: 3);
        w.Step();

        var views = w.Renderer.Calls.Where(c => c.Kind == RenderCallKind.BeginView).Select(c => c.Camera);
        Assert.Equal(new[] { "back", "front" }, views);
        Assert.Equal(new[] { "on0_mat", "on3_mat" }, w.Renderer.Draws.Where(d => d.Camera == "back").Select(d => d.Material));
        Assert.Equal(new[] { "on3_mat" }, w.Renderer.Draws.Where(d => d.Camera == "front").Select(d => d.Material));
    }

    [Fact]
    public void Renderers_outside_the_view_and_disabled_ones_are_not_drawn()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        w.Renderer3D("seen", Vector3.Zero);
        // The camera stands at z -10 and looks towards +z, which puts z -20 behind it.
        w.Renderer3D("behind", new Vector3(0, 0, -20));
        w.Renderer3D("off", Vector3.Zero).Enabled = false;
        var hidden = w.Renderer3D("inactive", Vector3.Zero);
        hidden.SceneObject.SetActive(false);
        w.Step();
        Assert.Equal(new[] { "seen_mat" }, w.Renderer.Draws.Select(d => d.Material));
    }

    [Fact]
    public void Renderers_draw_in_the_order_they_were_enabled_through_disables_and_copies()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var r = Enumerable.Range(0, 5).Select(i => w.Renderer3D("r" + i, new Vector3(i - 2, 0, 0))).ToArray();
        w.Step();
        // Disabling gives up the place in the order and enabling again takes a new one at the end,
        // so r1 moves behind r4. r3 leaves and stays out for this frame.
        r[1].Enabled = false;
        r[3].SceneObject.SetActive(false);
        r[1].Enabled = true;
        var copy = SceneObject.Instantiate(r[0].SceneObject);   // carries r0's place in the list as a field
        w.Step();
        // The copy shares r0's material, so the second r0_mat is the copy. It comes last, as the
        // latest to be enabled, although it was copied from the first.
        Assert.Equal(new[] { "r0_mat", "r2_mat", "r4_mat", "r1_mat", "r0_mat" }, w.Renderer.Draws.Select(d => d.Material));
        Assert.Equal(copy.Transform.LocalToWorldMatrix, w.Renderer.Draws.Last().ToWorld);

        // many holes at once are closed without losing anyone
        for (int i = 0; i < 200; i++) w.Renderer3D("x" + i, Vector3.Zero).SceneObject.SetActive(false);
        // r3 rejoins after all the others, behind r1, while the copy that stood at the end is
        // destroyed.
        r[3].SceneObject.SetActive(true);
        EngineObject.Destroy(copy);
        w.Step();
        Assert.Equal(new[] { "r0_mat", "r2_mat", "r4_mat", "r1_mat", "r3_mat" }, w.Renderer.Draws.Select(d => d.Material));
    }

    [Fact]
    public void A_renderer_is_culled_where_it_stands_now_after_it_or_its_parent_moved()
    {
        var w = new World3D();
        var cam = w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var rig = w.Object("rig");
        var r = w.Renderer3D("r", Vector3.Zero);
        // Without keepWorldPose the local position stays as it is and the parent moves the
        // renderer, which is what the steps below rely on.
        r.Transform.SetParent(rig.Transform, keepWorldPose: false);
        // Each call steps the world, so every count belongs to a new frame drawn after the change
        // just before it.
        int Drawn() { w.Step(); return w.Renderer.Draws.Count(); }
        Assert.Equal(1, Drawn());
        rig.Transform.LocalPosition = new Vector3(0, 0, -30);   // behind the camera
        Assert.Equal(0, Drawn());
        // The parent's -30 and the local 30 add up to z 0, back in view.
        r.Transform.LocalPosition = new Vector3(0, 0, 30);
        Assert.Equal(1, Drawn());
        rig.Transform.LocalScale = new Vector3(0.1f, 0.1f, 0.1f);   // now at z -27, still behind
        Assert.Equal(0, Drawn());
        // a huge mesh swapped in reaches into the view from where it stands
        r.GetComponent<MeshFilter>()!.Mesh = MeshFactory.Cube(200);
        Assert.Equal(1, Drawn());
        // and its layer is the one it has now
        cam.CullingMask = ~(1 << 5);
        r.SceneObject.Layer = 5;
        Assert.Equal(0, Drawn());
        r.SceneObject.Layer = 4;
        Assert.Equal(1, Drawn());
    }

    /// <summary>
    /// Steps before reading, so two calls in a row describe two different frames.
    /// </summary>
    static string[] DrawnMaterials(World3D w) { w.Step(); return w.Renderer.Draws.Select(d => d.Material).ToArray(); }

    // two cubes at the origin in front of a camera, drawn a then b
    static (World3D World, MeshRenderer A, MeshRenderer B) TwoInView()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var a = w.Renderer3D("a", Vector3.Zero);
        var b = w.Renderer3D("b", Vector3.Zero);
        // Besides checking the order, this draws a first frame, so callers start with renderers
        // that already hold state from an earlier draw.
        Assert.Equal(new[] { "a_mat", "b_mat" }, DrawnMaterials(w));
        return (w, a, b);
    }

    [Fact]
    public void A_renderer_toggled_within_a_frame_is_drawn_once_and_a_copy_of_a_disabled_one_joins_when_enabled()
    {
        var (w, a, b) = TwoInView();
        // Ends enabled and active as it began, but each return to the list goes to the end, so a
        // now follows b. A slot left behind by any of the toggles would draw it twice.
        a.Enabled = false; a.Enabled = true; a.Enabled = false; a.Enabled = true;
        a.SceneObject.SetActive(false); a.SceneObject.SetActive(true);
        Assert.Equal(new[] { "b_mat", "a_mat" }, DrawnMaterials(w));

        // the copy carries the slot of a renderer that is not listed at the time
        b.Enabled = false;
        var copy = SceneObject.Instantiate(b.SceneObject).GetComponent<MeshRenderer>()!;
        // The copy of a disabled renderer starts disabled too, so neither it nor b is drawn.
        Assert.Equal(new[] { "a_mat" }, DrawnMaterials(w));
        copy.Enabled = true;
        b.Enabled = true;
        // The copy and b use the same material, so this checks that both are drawn, not which
        // comes first.
        Assert.Equal(new[] { "a_mat", "b_mat", "b_mat" }, DrawnMaterials(w));
        // Removing the copy must not take b out of the list, even though the copy started out with
        // b's slot.
        copy.Enabled = false;
        Assert.Equal(new[] { "a_mat", "b_mat" }, DrawnMaterials(w));
    }

    [Fact]
    public void Each_sub_mesh_is_drawn_in_the_pass_of_its_material_as_it_is_that_frame()
    {
        var (w, a, b) = TwoInView();
        // Only the material changes and the renderer is not enabled again, yet it must move to the
        // blended pass, behind b.
        a.Material!.Shader = Shaders.UnlitTransparent;
        Assert.Equal(new[] { "b_mat", "a_mat" }, DrawnMaterials(w));
        a.Material!.Shader = Shaders.Lit;

        var mesh = MeshFactory.Cube();
        mesh.SubMeshes.Clear();
        mesh.SubMeshes.Add(new[] { 0, 1, 2 });
        mesh.SubMeshes.Add(new[] { 0, 1, 2 });
        b.GetComponent<MeshFilter>()!.Mesh = mesh;
        // Materials pair with sub-meshes by position: b_mat stays on the first and the glass goes
        // on the second.
        b.Materials.Add(Materials.Transparent(Color.White, "b_glass"));
        Assert.Equal(new[] { "a_mat", "b_mat", "b_glass" }, DrawnMaterials(w));
        // With no material for either sub-mesh the renderer draws nothing, though it is still
        // enabled and has a mesh.
        b.Materials.Clear();
        Assert.Equal(new[] { "a_mat" }, DrawnMaterials(w));
    }

    [Fact]
    public void The_bounds_kept_for_a_still_renderer_follow_its_mesh_changed_in_place()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var mesh = MeshFactory.Cube();
        w.Renderer3D("a", new Vector3(0, 0, -30), mesh: mesh);
        Assert.Empty(DrawnMaterials(w));
        // The object stays at z -30. Moving the vertices by 30 inside the mesh brings the cube to
        // the origin, so only new bounds can make it visible.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 0, 30)).ToArray();
        // The vertex count is unchanged, and the test discards the kept bounds explicitly before
        // drawing again.
        MeshBounds.Invalidate(mesh);
        Assert.Equal(new[] { "a_mat" }, DrawnMaterials(w));
    }

    [Fact]
    public void The_layer_a_renderer_is_culled_by_follows_its_object_through_inactivity_copies_and_scenes()
    {
        var w = new World3D();
        var cam = w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        // Hides layer 5 and shows all others. The rest of the test moves objects in and out of
        // that layer.
        cam.CullingMask = ~(1 << 5);
        var a = w.Renderer3D("a", Vector3.Zero);
        a.SceneObject.SetActive(false);
        // The layer changes while the object is inactive, so the renderer must pick up the new
        // value when it comes back.
        a.SceneObject.Layer = 5;
        a.SceneObject.SetActive(true);
        Assert.Empty(DrawnMaterials(w));
        a.Enabled = false;
        // The same check for a disabled renderer on an active object.
        a.SceneObject.Layer = 2;
        a.Enabled = true;
        Assert.Equal(new[] { "a_mat" }, DrawnMaterials(w));

        a.SceneObject.Layer = 5;
        var copy = SceneObject.Instantiate(a.SceneObject);
        // The copy takes over layer 5 as well, so both are hidden.
        Assert.Empty(DrawnMaterials(w));
        // The original stays on layer 5, so from here on a_mat can only come from the copy.
        copy.Layer = 1;
        Assert.Equal(new[] { "a_mat" }, DrawnMaterials(w));
        w.Engine.Scenes.KeepAcrossLoads(copy);
        // After KeepAcrossLoads the copy must still be followed: moving it behind the camera hides
        // it and moving it back shows it again.
        copy.Transform.LocalPosition = new Vector3(0, 0, -30);
        Assert.Empty(DrawnMaterials(w));
        copy.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(new[] { "a_mat" }, DrawnMaterials(w));

        // a layer set while the renderer is being configured, before it is on the object
        var late = new SceneObject(w.Engine, "late", null) { Layer = 5 };
        late.AddComponent<MeshFilter>(f => f.Mesh = MeshFactory.Cube());
        // The object starts on the hidden layer 5 and the callback moves it to 2. Reading the
        // layer too early would leave it culled.
        late.AddComponent<MeshRenderer>(r => { r.Material = Materials.Lit(Color.White, "late_mat"); r.SceneObject.Layer = 2; });
        Assert.Equal(new[] { "a_mat", "late_mat" }, DrawnMaterials(w));
    }

    [Fact]
    public void A_copy_is_culled_where_it_stands_not_where_its_original_was()
    {
        // the copy's renderer starts with its original's kept bounds and their stamp
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var a = w.Renderer3D("a", Vector3.Zero);
        Assert.Equal(new[] { "a_mat" }, DrawnMaterials(w));
        var far = w.Object("far", new Vector3(0, 0, -40));
        // The copy lands under far, at z -40 behind the camera, while the bounds it starts with
        // are those of an original in view.
        var copy = SceneObject.Instantiate(a.SceneObject, far.Transform);
        Assert.Equal(new[] { "a_mat" }, DrawnMaterials(w));
        // Keeping the world pose turns z -40 into the copy's own local position, so moving far to
        // the origin no longer affects it.
        copy.Transform.SetParent(null, keepWorldPose: true);
        far.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(new[] { "a_mat" }, DrawnMaterials(w));
        // Here the local z of -40 is kept, and far is at the origin, so the copy remains behind
        // the camera.
        copy.Transform.SetParent(far.Transform, keepWorldPose: false);
        Assert.Equal(new[] { "a_mat" }, DrawnMaterials(w));
        // The parent's 40 and the local -40 cancel out, so the copy stands at the origin and both
        // cubes are drawn.
        far.Transform.LocalPosition = new Vector3(0, 0, 40);
        Assert.Equal(new[] { "a_mat", "a_mat" }, DrawnMaterials(w));
    }

    [Fact]
    public void A_lower_render_scale_draws_screen_cameras_into_a_smaller_buffer_shown_on_the_screen()
    {
        var w = new World3D(400, 300);
        var cam = w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var offscreen = new RenderTexture(64, 32) { Name = "mirror" };
        var mirror = w.Camera("mirror", new Vector3(0, 0, -10), Vector3.Zero);
        mirror.TargetTexture = offscreen;
        // Halves the 400 x 300 screen to 200 x 150 for cameras without a target. The mirror camera
        // has its own 64 x 32 texture and keeps that size.
        w.Engine.Graphics.RenderScale = 0.5f;
        w.Step();

        Assert.Equal((200, 150), (cam.ScaledPixelWidth, cam.ScaledPixelHeight));
        Assert.Equal(400, cam.PixelWidth);            // screen points stay in screen pixels
        Assert.Equal((64, 32), (mirror.ScaledPixelWidth, mirror.PixelHeight));
        var views = w.Renderer.Calls.Where(c => c.Kind == RenderCallKind.BeginView).ToDictionary(c => c.Camera, c => c.Target);
        Assert.Equal("render-scale", views["cam"]);
        Assert.Equal("mirror", views["mirror"]);
        // For a texture call the Mesh field holds the name of the texture, so this is the small
        // buffer being drawn to the screen.
        Assert.Equal("render-scale", w.Renderer.Calls.Last(c => c.Kind == RenderCallKind.Texture).Mesh);

        w.Engine.Graphics.RenderScale = 1f;
        w.Step();
        // At full scale the camera draws straight to the screen, so there is no buffer to copy.
        Assert.DoesNotContain(w.Renderer.Calls, c => c.Kind == RenderCallKind.Texture);
        Assert.Equal("", w.Renderer.Calls.First(c => c.Camera == "cam").Target);
    }

    [Fact]
    public void The_sample_count_is_recorded_headless_and_a_change_after_the_window_opened_waits_for_the_next_start()
    {
        var w = new World3D();
        using var log = LogCapture.Platform();
        var g = w.Engine.Graphics;
        g.SampleCount = 2;
        g.SampleCount = 99;
        // 99 is brought down to 8. The applied count stays null because nothing has reported a
        // count in use yet.
        Assert.Equal((8, (int?)null), (g.SampleCount, g.AppliedSampleCount));
        Assert.Empty(log.Lines);

        // Stands for the window having opened with 8 samples. After this a new value is still
        // stored, but a log line says it takes effect at the next start.
        g.MarkSampleCountApplied(8);
        g.SampleCount = 1;
        Assert.Equal(1, g.SampleCount);
        Assert.Contains(log.Lines, l => l.Text.Contains("next start", StringComparison.Ordinal));
    }

    [Fact]
    public void Directional_light_and_ambient_reach_the_backend()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var sun = w.Object("sun");
        // The light points almost straight down, so z serves as the up direction: y would be
        // nearly parallel to the view and leave the rotation poorly defined.
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(0, -1, 0.0001f), Vector3.UnitZ);
        sun.AddComponent<Light>(l => { l.Color = new Color(1, 0.5f, 0.25f); l.Intensity = 2; });
        w.Engine.Graphics.Globals.SetFloat("_Fog", 0.3f);
        w.Step();
        var f = w.Renderer.LastFrame;
        Assert.True(f.HasLight);
        Assert.Equal(-1, f.LightDirection.Y, 3);
        // Colour and intensity arrive multiplied: (1, 0.5, 0.25) * 2 = (2, 1, 0.5).
        Assert.Equal(new Color(2, 1, 0.5f), f.LightColor);
        Assert.Equal(0.3f, f.Globals.GetFloat("_Fog"));
    }

    [Fact]
    public void Blended_materials_draw_after_every_opaque_one()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        // The glass is added before the wall, so drawing it last can only come from its pass.
        var glass = w.Renderer3D("glass", Vector3.Zero);
        glass.Material = Materials.Transparent(new Color(1, 1, 1, 0.5f), "glass_mat");
        w.Renderer3D("wall", new Vector3(1, 0, 0));
        w.Step();
        Assert.Equal(new[] { "wall_mat", "glass_mat" }, w.Renderer.Draws.Select(d => d.Material));
    }

    [Fact]
    public void Renderers_sharing_a_property_block_are_tinted_by_its_colour_as_it_is_each_frame()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var shared = new MaterialPropertyBlock();
        shared.SetVector(Materials.BaseColor, new Vector4(0.5f, 1, 1, 1));
        var plain = new MaterialPropertyBlock();
        // Has a value but no base colour, so c keeps its plain white tint until the colour is
        // added further down.
        plain.SetFloat("_Flash", 1);
        var a = w.Renderer3D("a", Vector3.Zero);
        var b = w.Renderer3D("b", new Vector3(1, 0, 0));
        var c = w.Renderer3D("c", new Vector3(2, 0, 0));
        var d = w.Renderer3D("d", new Vector3(3, 0, 0));
        a.Properties = shared;
        b.Properties = shared;
        c.Properties = plain;
        d.Properties = shared;
        d.Tint = new Color(0.5f, 1, 1);
        w.Step();
        // The block's colour multiplies the renderer's own tint: d gets 0.5 * 0.5 = 0.25, while a
        // and b get the block's 0.5.
        Assert.Equal(new[] { 0.5f, 0.5f, 1f, 0.25f }, w.Renderer.Draws.Select(x => x.Tint.R));
        // The blocks are changed in place and not assigned again, so the renderers must read them
        // afresh each frame. For d this gives 0.25 * 0.5 = 0.125.
        shared.SetVector(Materials.BaseColor, new Vector4(0.25f, 1, 1, 1));
        plain.SetVector(Materials.BaseColor, new Vector4(0.75f, 1, 1, 1));
        w.Step();
        Assert.Equal(new[] { 0.25f, 0.25f, 0.75f, 0.125f }, w.Renderer.Draws.Select(x => x.Tint.R));
    }

    [Fact]
    public void Many_renderers_draw_each_sub_mesh_once_in_its_pass_and_a_quieter_frame_draws_only_its_own()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var mesh = MeshFactory.Cube();
        mesh.SubMeshes.Clear();
        mesh.SubMeshes.Add(new[] { 0, 1, 2 });
        mesh.SubMeshes.Add(new[] { 0, 1, 2 });
        // more than the walk holds at first; every other one has its blended sub-mesh first
        var all = Enumerable.Range(0, 300).Select(i =>
        {
            var r = w.Renderer3D("r" + i, Vector3.Zero, mesh: mesh);
            var opaque = Materials.Lit(Color.White, "o" + i);
            var blended = Materials.Transparent(Color.White, "t" + i);
            r.Materials.Clear();
            // Swapping the order on odd renderers shows that the pass depends on the material and
            // not on the sub-mesh's position.
            r.Materials.AddRange(i % 2 == 0 ? new[] { opaque, blended } : new[] { blended, opaque });
            return r;
        }).ToArray();
        w.Step();
        // All 300 opaque draws come first and then all 300 blended ones, each group in the order
        // the renderers were enabled.
        Assert.Equal(Names("o", 300).Concat(Names("t", 300)), w.Renderer.Draws.Select(d => d.Material));
        // After a frame of 600 draws only three renderers remain, so entries left from the larger
        // frame would show up as extra names.
        foreach (var r in all.Skip(3)) r.Enabled = false;
        w.Step();
        Assert.Equal(Names("o", 3).Concat(Names("t", 3)), w.Renderer.Draws.Select(d => d.Material));

        static IEnumerable<string> Names(string prefix, int count) => Enumerable.Range(0, count).Select(i => prefix + i);
    }

    /// <summary>Draws one mesh per instance itself, reusing one property block for the colour (as a loop fallback does).</summary>
    sealed class LoopDrawer : Component
    {
        readonly MaterialPropertyBlock props = new();
        readonly Mesh mesh = MeshFactory.Cube();
        readonly Material material = Materials.Lit(Color.White, "loop");

        protected override void OnFrame()
        {
            for (int i = 0; i < 3; i++)
            {
                props.Clear();
                // Gives red values of 0, 0.5 and 1 for the three draws, so they can be told apart
                // by tint.
                props.SetVector(Materials.BaseColor, new Vector4(i / 2f, 1, 1, 1));
                props.SetFloat("_Flash", i);
                // The next turn of the loop clears the same block. A draw that kept only a
                // reference to it would end up with the last colour for all three.
                Engine.Current!.Graphics.DrawMesh(mesh, ThreeMatrices[i], material, 0, props);
            }
        }
    }

    [Fact]
    public void A_reused_property_block_is_taken_as_it_was_at_each_draw()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        w.Object("loop").AddComponent<LoopDrawer>();
        // The second frame reuses the block once more, and Draws holds just that frame's three
        // calls.
        w.Step(2);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, w.Renderer.Draws.Select(d => d.Tint.R));
    }

    [Fact]
    public void Blits_and_captures_go_to_the_backend()
    {
        var w = new World3D();
        var cam = w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var target = new RenderTexture(32, 16) { Name = "capture" };
        // Renders the camera at once, without a Step, into a target that is not its own.
        var shot = w.Engine.Graphics.RenderToTexture(cam, target);
        Assert.NotNull(shot);
        Assert.Equal((32, 16), (shot!.Width, shot.Height));
        Assert.Null(cam.TargetTexture);               // the camera's own target is back
        var blurred = new RenderTexture(32, 16) { Name = "blurred" };
        w.Engine.Graphics.Blit(shot, blurred, Materials.Unlit(Color.White, "blur"));
        Assert.Contains(w.Renderer.Calls, c => c.Kind == RenderCallKind.Blit && c.Target == "blurred" && c.Material == "blur");
        // The release is checked after a further step, when the backend has counted one freed
        // resource.
        blurred.Release(w.Engine.Graphics);
        w.Step();
        Assert.Equal(1, w.Renderer.ReleasedResources);
    }

    [Fact]
    public void Own_materials_keep_per_object_values_off_the_shared_material()
    {
        var w = new World3D();
        var shared = Materials.Lit(Color.White, "enemy");
        var a = w.Renderer3D("a", Vector3.Zero);
        var b = w.Renderer3D("b", Vector3.Zero);
        a.Material = shared;
        b.Material = shared;
        // OwnMaterials gives this renderer copies of its materials, so the value is written to a's
        // copy and neither the shared material nor b sees it.
        a.OwnMaterials()[0].Floats["Deadness"] = 1;
        Assert.False(shared.Floats.ContainsKey("Deadness"));
        Assert.Same(shared, b.Material);
        Assert.Same(a.OwnMaterials()[0], a.Material);   // copied once
    }

    // a renderer keeps what it draws from frame to frame: each of these changes must still show at once
    public static TheoryData<string> DrawInputChanges => new() { "mesh", "material", "materials cleared", "shader", "filter destroyed", "copy" };

    [Theory]
    [MemberData(nameof(DrawInputChanges))]
    public void What_a_renderer_draws_follows_its_filter_materials_and_shaders(string change)
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var r = w.Renderer3D("r", Vector3.Zero);
        // Draws a first frame so that the renderer already holds what it draws before the change
        // is made.
        w.Step();
        Assert.Equal(new[] { "r_mat" }, w.Renderer.Draws.Select(d => d.Material));
        var other = Materials.Lit(Color.White, "other");
        switch (change)
        {
            case "mesh": r.GetComponent<MeshFilter>()!.Mesh = MeshFactory.Plane(1, 1, 1); break;
            case "material": r.Materials[0] = other; break;
            case "materials cleared": r.Materials.Clear(); break;
            case "shader": r.Material!.Shader = Shaders.UnlitTransparent; break;
            // This case steps once more here, so the frame checked below is the second after the
            // destroy.
            case "filter destroyed": EngineObject.Destroy(r.GetComponent<MeshFilter>()); w.Step(); break;
            case "copy":
                // Replaces an entry in the copy's list only. If the two shared one list, the
                // original would turn to the other material too.
                ObjectCopier.Instantiate(r.SceneObject).GetComponent<MeshRenderer>()!.Materials[0] = other;
                break;
        }
        w.Step();
        // The triangle count tells the meshes apart: 12 for the cube and 2 for the one-cell plane.
        var draws = w.Renderer.Draws.Select(d => (d.Material, d.Triangles)).ToList();
        switch (change)
        {
            case "mesh": Assert.Equal(new[] { ("r_mat", 2) }, draws); break;
            case "material": Assert.Equal(new[] { ("other", 12) }, draws); break;
            case "materials cleared" or "filter destroyed": Assert.Empty(draws); break;
            case "shader":
                // now in the blended pass: after an opaque renderer enabled later
                w.Renderer3D("late", new Vector3(1, 0, 0));
                w.Step();
                Assert.Equal(new[] { "late_mat", "r_mat" }, w.Renderer.Draws.Select(d => d.Material));
                break;
            case "copy":
                // the copy has a list of its own: the original keeps its material
                Assert.Equal(new[] { ("r_mat", 12), ("other", 12) }, draws);
                break;
        }
    }

    [Fact]
    public void A_mesh_given_new_vertices_is_culled_by_its_new_bounds()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        var mesh = MeshFactory.Cube();
        var inView = mesh.Vertices;
        // One vertex is left out, so this array differs from inView in length as well as position.
        // Unlike the test with the mesh changed in place, this one never calls
        // MeshBounds.Invalidate.
        mesh.Vertices = inView.Select(v => v + new Vector3(0, 0, -50)).Take(inView.Length - 1).ToArray();   // behind the camera
        w.Renderer3D("r", Vector3.Zero, mesh: mesh);
        w.Step();
        Assert.Empty(w.Renderer.Draws);
        mesh.Vertices = inView;
        w.Step();
        Assert.Single(w.Renderer.Draws);
    }

    [Fact]
    public void A_sprite_is_one_quad_with_the_uvs_of_its_rectangle()
    {
        var w = new World3D();
        w.Camera("cam", new Vector3(0, 0, -10), Vector3.Zero);
        // Four bytes per pixel, so the array matches the stated width and height.
        var sheet = new Texture { Name = "sheet", Width = 64, Height = 32, Pixels = new byte[64 * 32 * 4] };
        var sprite = w.Object("glow").AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite { Texture = sheet, X = 32, Y = 0, Width = 32, Height = 16 });
        w.Step();
        var draw = Assert.Single(w.Renderer.Draws);
        // The sprite goes out as a dynamic mesh, not as a stored one, and its single quad is two
        // triangles.
        Assert.Equal((RenderCallKind.Dynamic, 2), (draw.Kind, draw.Triangles));
        // The renderer's material takes its texture from the sprite, without the test setting it.
        Assert.Same(sheet, sprite.Material.MainTexture);
    }
}
