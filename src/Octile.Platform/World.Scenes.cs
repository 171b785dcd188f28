using Octile.Platform.Scene;

namespace Octile.Platform;

public sealed partial class World
{
    private readonly Dictionary<int, Action<World>> _scenes = new();
    private int? _pendingScene;

    /// <summary>Keeps a root object and everything under it alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Parent is not null) obj.SetParent(null, keepWorldPosition: true);
        obj.SurvivesLoads = true;
    }

    /// <summary>
    /// Keeps a root object drawn above, and hit before, every other root: roots made later are put
    /// below it. For overlays that must cover whatever a scene builds.
    /// </summary>
    public void KeepOnTop(SceneObject root)
    {
        if (root.Parent is not null) throw new InvalidOperationException($"'{root.Name}' is not a root object.");
        root.OnTop = true;
        MoveRoot(root, int.MaxValue);
    }

    // ---- Scenes ----------------------------------------------------------------------------

    public void RegisterScene(int index, Action<World> build) => _scenes[index] = build;

    public bool HasScene(int index) => _scenes.ContainsKey(index);

    /// <summary>
    /// Loads a scene by index: every object that does not survive loads is destroyed, then the scene
    /// is built. Asked for during a frame, the load happens when the frame ends.
    /// </summary>
    public void LoadScene(int index)
    {
        using var running = Enter();
        if (!_scenes.ContainsKey(index)) throw new ArgumentOutOfRangeException(nameof(index), $"No scene with index {index}.");
        if (_inFrame) _pendingScene = index;
        else LoadSceneNow(index);
    }

    /// <summary>Reloads the scene last loaded.</summary>
    public void ReloadScene() => LoadScene(CurrentScene);

    private void LoadSceneNow(int index)
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            if (i >= _roots.Count) continue;
            var r = _roots[i];
            if (!r.SurvivesLoads) Destroy(r);
        }
        _delayedDestroys.RemoveAll(d => d.Obj.IsDestroyed);
        // Tweens without a target object would otherwise reach into the scene just destroyed.
        Tweens.KillAfterSceneLoad();
        CompactComponents();
        CurrentScene = index;
        Build(() => _scenes[index](this));
        RunLayout();
    }
}
