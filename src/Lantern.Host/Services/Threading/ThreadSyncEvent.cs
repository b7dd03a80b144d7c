namespace Lantern.Host;

/// <summary>A result of the worker thread, meant for the main thread.</summary>
public delegate void ThreadSyncEvent(NotiData data);
