using Lantern.Engine;

namespace Lantern.Host.Notifications;

/// <summary>
/// Routes named notifications to one command per name and to every interested mediator, and keeps
/// a small name → object model store. Everything runs on the main thread. The constructor sets up
/// nothing a subclass decides: whoever makes a facade calls <see cref="Initialize"/> right after.
/// </summary>
public class Facade
{
    readonly Dictionary<string, Func<ICommand>> mCommands = new();
    readonly Dictionary<string, IMediator> mMediators = new();
    // Per notification name, the mediators to deliver to. The arrays are replaced, never changed in
    // place, so a send walks the array it started with while handlers register or remove mediators.
    readonly Dictionary<string, IMediator[]> mObservers = new();
    // Per mediator name, the interests it was subscribed with, so removal undoes exactly those.
    readonly Dictionary<string, string[]> mInterests = new();
    readonly Dictionary<string, object> mProxies = new();
    bool mInitialized;

    /// <summary>
    /// Runs the set-up hooks once: model, controller, view. Called by the facade's creator after the
    /// constructor, so the hooks see a fully built object.
    /// </summary>
    public void Initialize()
    {
        if (mInitialized) throw new InvalidOperationException(GetType().Name + " is already initialised.");
        mInitialized = true;
        InitializeModel();
        InitializeController();
        InitializeView();
    }

    /// <summary>Override to register proxies; the base has nothing to set up.</summary>
    protected virtual void InitializeModel() { }

    /// <summary>Override (calling the base first) to register commands.</summary>
    protected virtual void InitializeController() { }

    /// <summary>Override to register mediators; the base has nothing to set up.</summary>
    protected virtual void InitializeView() { }

    // ---- commands ----

    /// <summary>Binds <paramref name="factory"/> to a name; it is called for every notification of that name. A later registration replaces an earlier one.</summary>
    public void RegisterCommand(string notificationName, Func<ICommand> factory)
    {
        ArgumentNullException.ThrowIfNull(notificationName);
        ArgumentNullException.ThrowIfNull(factory);
        mCommands[notificationName] = factory;
    }

    public void RegisterCommand<T>(string notificationName) where T : ICommand, new() =>
        RegisterCommand(notificationName, static () => new T());

    public void RemoveCommand(string notificationName)
    {
        ArgumentNullException.ThrowIfNull(notificationName);
        mCommands.Remove(notificationName);
    }

    public bool HasCommand(string notificationName)
    {
        ArgumentNullException.ThrowIfNull(notificationName);
        return mCommands.ContainsKey(notificationName);
    }

    // ---- mediators ----

    /// <summary>Starts delivering the mediator's interests to it, then calls its <see cref="IMediator.OnRegister"/>.</summary>
    public void RegisterMediator(IMediator mediator)
    {
        ArgumentNullException.ThrowIfNull(mediator);
        var name = mediator.MediatorName;
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException(mediator.GetType().Name + " has no mediator name.", nameof(mediator));
        // Names are unique: the name is the only handle for lookup and removal, so a second mediator
        // under a taken name could never be reached. The first one stays; this one is ignored.
        if (mMediators.ContainsKey(name))
        {
            EngineLog.Warning("Mediator already registered: " + name);
            return;
        }

        var subscribed = DistinctInterests(name, mediator.ListNotificationInterests());
        if (mediator is Notifier notifier) notifier.Facade = this;
        mMediators.Add(name, mediator);
        mInterests.Add(name, subscribed);
        foreach (var noteName in subscribed) AddObserver(noteName, mediator);
        mediator.OnRegister();
    }

    public IMediator RetrieveMediator(string mediatorName)
    {
        ArgumentNullException.ThrowIfNull(mediatorName);
        return mMediators.GetValueOrDefault(mediatorName);
    }

    public bool HasMediator(string mediatorName)
    {
        ArgumentNullException.ThrowIfNull(mediatorName);
        return mMediators.ContainsKey(mediatorName);
    }

    /// <summary>Stops delivery to the named mediator, calls its <see cref="IMediator.OnRemove"/> and returns it; null when none is registered.</summary>
    public IMediator RemoveMediator(string mediatorName)
    {
        ArgumentNullException.ThrowIfNull(mediatorName);
        if (!mMediators.Remove(mediatorName, out var mediator)) return null;
        if (mInterests.Remove(mediatorName, out var subscribed))
            foreach (var noteName in subscribed) RemoveObserver(noteName, mediator);
        mediator.OnRemove();
        return mediator;
    }

    // ---- model ----

    /// <summary>Stores an object under a name; a later registration replaces an earlier one.</summary>
    public void RegisterProxy(string proxyName, object proxy)
    {
        ArgumentNullException.ThrowIfNull(proxyName);
        ArgumentNullException.ThrowIfNull(proxy);
        mProxies[proxyName] = proxy;
    }

    public object RetrieveProxy(string proxyName)
    {
        ArgumentNullException.ThrowIfNull(proxyName);
        return mProxies.GetValueOrDefault(proxyName);
    }

    public bool HasProxy(string proxyName)
    {
        ArgumentNullException.ThrowIfNull(proxyName);
        return mProxies.ContainsKey(proxyName);
    }

    /// <summary>Removes and returns the named object; null when there is none.</summary>
    public object RemoveProxy(string proxyName)
    {
        ArgumentNullException.ThrowIfNull(proxyName);
        return mProxies.Remove(proxyName, out var proxy) ? proxy : null;
    }

    // ---- sending ----

    /// <summary>
    /// Delivers synchronously: first a new command of that name (if one is registered), then every
    /// mediator that was interested when the send began and is still registered when its turn comes.
    /// </summary>
    public void SendNotification(string notificationName, object body = null, string type = null)
    {
        ArgumentNullException.ThrowIfNull(notificationName);
        var notification = new Notification(notificationName, body, type);

        if (mCommands.TryGetValue(notificationName, out var factory))
        {
            var command = factory()
                ?? throw new InvalidOperationException("The command factory for \"" + notificationName + "\" returned null.");
            if (command is Notifier notifier) notifier.Facade = this;
            command.Execute(notification);
        }

        if (!mObservers.TryGetValue(notificationName, out var observers)) return;
        foreach (var mediator in observers)
        {
            // An earlier handler of this send may have removed it; a removed mediator hears nothing more.
            if (mMediators.TryGetValue(mediator.MediatorName, out var current) && ReferenceEquals(current, mediator))
                mediator.HandleNotification(notification);
        }
    }

    static string[] DistinctInterests(string mediatorName, string[] interests)
    {
        if (interests == null || interests.Length == 0) return Array.Empty<string>();
        var distinct = new List<string>(interests.Length);
        foreach (var noteName in interests)
        {
            if (noteName == null)
                throw new ArgumentException("Mediator \"" + mediatorName + "\" lists a null notification name.");
            // listed twice still means delivered once
            if (!distinct.Contains(noteName)) distinct.Add(noteName);
        }
        return distinct.ToArray();
    }

    void AddObserver(string notificationName, IMediator mediator)
    {
        mObservers[notificationName] = mObservers.TryGetValue(notificationName, out var old)
            ? [.. old, mediator]
            : [mediator];
    }

    void RemoveObserver(string notificationName, IMediator mediator)
    {
        if (!mObservers.TryGetValue(notificationName, out var old)) return;
        var kept = Array.FindAll(old, m => !ReferenceEquals(m, mediator));
        if (kept.Length == 0) mObservers.Remove(notificationName);
        else mObservers[notificationName] = kept;
    }
}
