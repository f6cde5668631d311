using System.Numerics;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Raylib_cs;

namespace Marrowdale.Engine.Raylib.Tests;

/// <summary>A camera at the origin looking along +Z, 60 degrees high, 16:9, seeing up to 480 m.</summary>
public sealed class ViewVolumeTests
{
    private static readonly ViewVolume View = new(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective), 16f / 9f, 480f);

    private static MeshRenderer Box(Vector3 at, float size)
    {
        var o = SceneObject.CreateTemplate("Box");
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Size = new Vector3(size);
        return r;
    }

    [Theory]
    [InlineData(0, 0, 20, 1, true)]      // straight ahead
    [InlineData(0, 0, -20, 1, false)]    // behind
    [InlineData(0, 0, -1, 4, true)]      // behind, but reaching round the camera
    [InlineData(30, 0, 20, 1, false)]    // off to the side (the edge is at 20.6 m there)
    [InlineData(-30, 0, 20, 1, false)]
    [InlineData(22, 0, 20, 4, true)]     // its centre outside the edge, a corner inside
    [InlineData(0, 30, 20, 1, false)]    // above the view (the edge is at 11.5 m there)
    [InlineData(0, -30, 20, 1, false)]
    [InlineData(0, 0, 470, 1, true)]     // far, not yet lost in the fog
    [InlineData(0, 0, 600, 1, false)]    // lost in the fog
    [InlineData(0, -1, 0, 3000, true)]   // the ground round everything
    public void A_mesh_is_drawn_only_when_its_bounding_sphere_reaches_into_the_view(float x, float y, float z, float size, bool seen) =>
        Assert.Equal(seen, View.Sees(Box(new Vector3(x, y, z), size)));

    [Fact]
    public void A_built_mesh_is_culled_by_its_own_bounds_not_by_its_objects_position()
    {
        // A long deck whose object sits behind the camera while the mesh runs far ahead of it.
        var o = SceneObject.CreateTemplate("Deck");
        o.Transform.Position = new Vector3(0, -2, -50);
        var r = o.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Custom;
        r.Mesh = new MeshData([new Vector3(-4, 0, 0), new Vector3(4, 0, 0), new Vector3(0, 0, 200)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 2, 1]);
        Assert.True(View.Sees(r));
        o.Transform.Position = new Vector3(0, -2, -500);
        Assert.False(View.Sees(r));
    }
}
