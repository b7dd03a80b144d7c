/*
 * Keys shared by senders, command registrations and mediator interests; the facade matches them as
 * exact, case-sensitive strings, and a name with neither command nor observer is dropped without
 * an error.
 */
namespace Lantern.Host;

/// <summary>The notification names of the application.</summary>
public static class Note
{
    public const string SPLASH = "Splash";
    public const string PRELOAD = "Preload";
    public const string STARTUP = "Startup";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_FINISH = "UpdateFinish";
    public const string EXTRACT_FILE = "ExtractFile";
    public const string EXTRACT_UPDATE = "ExtractUpdate";
    public const string EXTRACT_FINISH = "ExtractFinish";
    public const string EXTRACT_STREAM = "ExtractStream";
}
