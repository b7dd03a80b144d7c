using Lantern.Engine;
using Lantern.Host.Notifications;

namespace Lantern.Host;

/// <summary>
/// The application facade: routes the boot notifications to their commands and holds the manager
/// registry, one manager per class, keyed by the class's short name.
/// </summary>
public class AppFacade : Facade
{
    readonly Dictionary<string, IManager> mManagers = new();

    public Node MainObject { get; set; }

    /// <summary>
    /// The one facade of the current engine context, created and initialised on first use
    /// (guarded so concurrent first calls make one).
    /// </summary>
    public static AppFacade Instance => EngineContext.Current.Get<Holder>().Facade;

    /// <summary>The facade of one engine context, made under its lock the first time it is asked for.</summary>
    sealed class Holder
    {
        readonly object mCreateLock = new();
        volatile AppFacade mFacade;

        public bool IsCreated => mFacade is not null;

        public AppFacade Facade => mFacade ?? Create();

        AppFacade Create()
        {
            lock (mCreateLock)
            {
                if (mFacade is null)
                {
                    var facade = new AppFacade();
                    facade.Initialize();
                    mFacade = facade;
                }
                return mFacade;
            }
        }
    }

    protected override void InitializeController()
    {
        base.InitializeController();
        RegisterCommand<SplashCommand>(Note.SPLASH);
        RegisterCommand<PreloadCommand>(Note.PRELOAD);
        RegisterCommand<StartupCommand>(Note.STARTUP);
    }

    public void Startup(Node main)
    {
        MainObject = main;
        SendNotification(Note.SPLASH);
    }

    /// <summary>The registered manager of class T, attached to the main node first when there is none. Never initialises it.</summary>
    public T AddManager<T>() where T : Component, IManager, new()
    {
        var key = typeof(T).Name;
        if (mManagers.TryGetValue(key, out var existing)) return (T)existing;
        if (MainObject == null)
            throw new InvalidOperationException($"cannot add {key}: the application has no main node yet (Startup has not run)");
        var manager = MainObject.AddComponent<T>();
        if (manager is Manager m) m.facade = this;
        mManagers[key] = manager;
        return manager;
    }

    /// <summary>The registered manager of class T, or null when none was added.</summary>
    public T GetManager<T>() where T : class, IManager
    {
        return mManagers.TryGetValue(typeof(T).Name, out var m) ? m as T : null;
    }

    public void RemoveManager<T>() where T : class, IManager
    {
        var key = typeof(T).Name;
        if (!mManagers.TryGetValue(key, out var m)) return;
        if (m is Component c) EngineObject.Destroy(c);
        mManagers.Remove(key);
    }

    /// <summary>True once <see cref="Instance"/> has made the current context's facade.</summary>
    internal static bool IsCreated => EngineContext.Current.Get<Holder>().IsCreated;
}
