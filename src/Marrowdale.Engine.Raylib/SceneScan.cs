using Marrowdale.Engine.Audio;
using Marrowdale.Engine.Hosting;
using Marrowdale.Engine.Input;
using Marrowdale.Engine.Rendering;
using Marrowdale.Engine.Scenes;
using Marrowdale.Engine.UI;

namespace Marrowdale.Engine.Raylib;

/// <summary>
/// One walk over the active scene and the retained objects that collects what the window draws and plays.
/// The lists are reused from frame to frame, so a scan allocates nothing once they have grown.
/// </summary>
internal sealed class SceneScan
{
    public readonly List<MeshRenderer> Meshes = new();
    public readonly List<CameraView> Cameras = new();
    public readonly List<Canvas> Canvases = new();
    public readonly List<AudioSource> Sources = new();
    public IPointerControls? Controls;
    /// <summary>The first active sky of the scene, if any.</summary>
    public Sky? Sky;

    public void Run(GameRuntime runtime)
    {
        Meshes.Clear(); Cameras.Clear(); Canvases.Clear(); Sources.Clear();
        Controls = null;
        Sky = null;
        if (runtime.Scenes.ActiveScene is { } active) Walk(active);
        Walk(runtime.Scenes.Retained);
        SortCanvases();
    }

    private void Walk(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
    }

    private void Walk(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case MeshRenderer m: Meshes.Add(m); break;
                case CameraView v: Cameras.Add(v); break;
                case Canvas cv: Canvases.Add(cv); break;
                case AudioSource s: Sources.Add(s); break;
                case IPointerControls o: Controls ??= o; break;
                case Sky sky: Sky ??= sky; break;
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i).Object);
    }

    // Stable insertion sort: canvases with the same order keep scene order; no allocation.
    private void SortCanvases()
    {
        for (int i = 1; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            int j = i - 1;
            while (j >= 0 && Canvases[j].SortOrder > c.SortOrder) { Canvases[j + 1] = Canvases[j]; j--; }
            Canvases[j + 1] = c;
        }
    }

    /// <summary>The active camera with the highest priority (the first of equals), or null.</summary>
    public CameraView? MainCamera()
    {
        CameraView? best = null;
        for (int i = 0; i < Cameras.Count; i++)
            if (best is null || Cameras[i].Priority > best.Priority) best = Cameras[i];
        return best;
    }
}
