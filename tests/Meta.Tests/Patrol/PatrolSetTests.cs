/*
 * Instantiates the patrol room under the boot transform, runs one frame and checks the blend
 * values it publishes and that it has meshes to draw.
 */
using QM.Client;
using QM.Platform;
using QM.Runtime.Engine;
using Quillmarsh;

namespace QM.Meta.Tests.Patrol;

/// <summary>The patrol room behind the patrol dialog.</summary>
[Collection(ProcessState.Collection)]
public sealed class PatrolSetTests : ScreenFixture
{
    [Fact]
    public void Shown_the_patrol_room_opens_the_depth_blend_all_the_way_in_the_global_shader_values()
    {
        Offline(MainConfig(), Account());
        var set = AssetController.InstantiateAssetSync<PatrolSet>(PatrolSet.AssetKey, Boot())!;
        Step();
        // These values belong to the engine, not to the room's own materials, so they are read
        // from the shared graphics state.
        var globals = Engine.Graphics.Globals;
        Assert.Equal(-999f, globals.GetFloat("_blendZMin"));
        Assert.Equal(999f, globals.GetFloat("_blendZMax"));
        Assert.Equal(1f, globals.GetFloat("_blendFadeFactorFront"));
        Assert.Equal(1f, globals.GetFloat("_blendFadeFactorBack"));
        Assert.NotEmpty(set.SceneObject.GetComponentsInChildren<MeshRenderer>());
    }
}
