/*
 * Lets network tests see which script functions were looked up, called and released, without Lua.
 * GetFunction hands out a Function that carries its name and writes back into the owner's public
 * lists, which tests read directly. The lists have no lock, so calls and reads are expected on the
 * thread that steps the frames.
 */
using Lantern.Engine;
using Lantern.Host;

namespace Lantern.Host.Tests.Services.Network;

/// <summary>Stand-in for the scripts' "Network." functions: records each call with its frame.</summary>
public sealed class RecordingScripts : INetworkScriptSink
{
    public readonly List<string> LookedUp = new();
    public readonly List<string> Disposed = new();
    public readonly List<Call> Calls = new();
    public readonly HashSet<string> Undefined = new();

    /// <summary>Runs inside a call, after it was recorded.</summary>
    public Action<Call> During;

    /// <summary>Asked at every call (the connection's state as the handler sees it).</summary>
    public Func<bool> Probe = () => false;

    public record Call(string Name, byte[] Payload, int Frame, bool Probed);

    public INetworkScriptFunction GetFunction(string name)
    {
        // The lookup is recorded before the Undefined check, so names answered with null are
        // listed too.
        LookedUp.Add(name);
        return Undefined.Contains(name) ? null : new Function(this, name);
    }

    public IEnumerable<Call> Named(string name) => Calls.Where(c => c.Name == name);

    public byte[][] Messages => Named("Network.OnMessage").Select(c => c.Payload).ToArray();

    sealed class Function : INetworkScriptFunction
    {
        readonly RecordingScripts mOwner;
        readonly string mName;

        public Function(RecordingScripts owner, string name)
        {
            mOwner = owner;
            mName = name;
        }

        public void Call() => Record(null);
        /// <summary>
        /// A null payload throws here, so a recorded Call with a null Payload came from the
        /// overload without arguments.
        /// </summary>
        public void Call(byte[] payload) => Record(payload ?? throw new ArgumentNullException(nameof(payload)));
        public void Dispose() => mOwner.Disposed.Add(mName);

        void Record(byte[] payload)
        {
            // Probe is asked before the call is listed and During runs after, so a During handler
            // already finds its own call in Calls.
            var call = new Call(mName, payload, Time.FrameCount, mOwner.Probe());
            mOwner.Calls.Add(call);
            mOwner.During?.Invoke(call);
        }
    }
}
