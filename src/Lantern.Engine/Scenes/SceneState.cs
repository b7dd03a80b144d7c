/*
 * Swaps the active scene of one context, at once through LoadNow or later through mPendingLoad,
 * where a newer request replaces an older one. RunPendingLoad goes through SceneManager, so this
 * context must be the current one.
 */
namespace Lantern.Engine;

/// <summary>Scene loading of one engine context; <see cref="SceneManager"/> works on the current one.</summary>
internal sealed class SceneState
{
    readonly EngineContext mContext;
    internal string mPendingLoad;
    internal readonly List<string> mBuildScenes = new();
    internal Action<Scene> mSceneLoaded;

    internal SceneState(EngineContext context) { mContext = context; }

    internal Scene LoadNow(Template template, string path)
    {
        var world = mContext.mWorld;
        var old = world.mActiveScene;
        for (int i = old.mRoots.Count - 1; i >= 0; i--) EngineObject.Destroy(old.mRoots[i]);
        world.FlushDestroyQueue();

        var scene = new Scene(template.Name) { Path = path };
        world.mActiveScene = scene;
        // No scene is passed here, so the new one has to be active already.
        template.InstantiateScene(ResourcesAssetResolver.Instance);
        mSceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void RunPendingLoad()
    {
        if (mPendingLoad is null) return;
        var path = mPendingLoad;
        // Emptied before loading, so a failed load is not retried and a LoadScene call from a
        // SceneLoaded handler stays pending.
        mPendingLoad = null;
        try { SceneManager.LoadSceneNow(path); }
        catch (Exception ex) { EngineLog.Exception(ex); }
    }

    internal void Clear()
    {
        mPendingLoad = null;
        mSceneLoaded = null;
    }
}
