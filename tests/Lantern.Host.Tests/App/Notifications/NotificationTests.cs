/*
 * Exercises the notification Facade: commands created per send, mediators called by interest, a
 * store of named objects and a one-time Initialize. A test that needs a facade builds its own, so
 * registrations do not leak from one test to another. Order is checked through a shared list of
 * strings: RecordingMediator and LoggingCommand append to it as they run, and comparing the entire
 * list proves sequence, repetition and absence in one assertion. EchoCommand instead sends itself
 * back as a notification body, which lets a recorder capture the command instance.
 */
using Lantern.Host.Notifications;

namespace Lantern.Host.Tests.App.Notifications;

public class NotificationTests
{
    /// <summary>Writes every event into a shared log so tests can check order across commands and mediators.</summary>
    sealed class RecordingMediator : Mediator
    {
        /// <summary>
        /// The list belongs to the test and is shared by reference, so entries of several mediators
        /// and commands interleave in true call order.
        /// </summary>
        readonly List<string> mLog;
        /// <summary>
        /// Handed to the facade as given, repeats and nulls included, so tests can feed awkward
        /// interest lists to registration.
        /// </summary>
        readonly string[] mInterests;
        /// <summary>
        /// Optional hook that runs after the notification is recorded. What it triggers is
        /// therefore logged behind this mediator's own entry, as in "Once:N" followed by
        /// "Once:remove".
        /// </summary>
        public Action<RecordingMediator, INotification> onHandle;
        public readonly List<INotification> received = new();

        /// <summary>
        /// The view component is just a string built from the name, such as "view of Loading",
        /// which is enough to check that the base class hands it back.
        /// </summary>
        public RecordingMediator(string name, List<string> log, params string[] interests) : base(name, "view of " + name)
        {
            mLog = log;
            mInterests = interests;
        }

        public override string[] ListNotificationInterests() => mInterests;

        public override void HandleNotification(INotification notification)
        {
            received.Add(notification);
            mLog.Add(MediatorName + ":" + notification.Name);
            onHandle?.Invoke(this, notification);
        }

        /// <summary>
        /// The entry includes whether the facade was already set when the hook ran:
        /// "A:register:True" shows that it is assigned before OnRegister is called.
        /// </summary>
        public override void OnRegister() => mLog.Add(MediatorName + ":register:" + (Facade != null));
        public override void OnRemove() => mLog.Add(MediatorName + ":remove");
    }

    /// <summary>Reports itself through its facade, so a test sees each instance and the facade it was given.</summary>
    sealed class EchoCommand : SimpleCommand
    {
        /// <summary>
        /// The body carries this instance and the type packs the request's fields: "Go" with 7 and
        /// "fast" becomes "Go/7/fast". A null body or type adds nothing to the string, so a bare
        /// "Go" becomes "Go//".
        /// </summary>
        public override void Execute(INotification notification) =>
            SendNotification("Echo", this, notification.Name + "/" + notification.Body + "/" + notification.Type);
    }

    [Fact]
    public void EachSendCreatesANewCommandAndRunsItInsideTheSend()
    {
        var facade = new Facade();
        var log = new List<string>();
        var echoes = new RecordingMediator("Echoes", log, "Echo");
        facade.RegisterMediator(echoes);
        facade.RegisterCommand<EchoCommand>("Go");
        Assert.True(facade.HasCommand("Go"));

        // Execute sends "Echo" while this call is still running, so two sends are nested here and
        // no waiting is needed before the check.
        facade.SendNotification("Go", 7, "fast");
        Assert.Single(echoes.received); // already delivered when the send returned
        facade.SendNotification("Go");

        var first = Assert.IsType<EchoCommand>(echoes.received[0].Body);
        var second = Assert.IsType<EchoCommand>(echoes.received[1].Body);
        // Both instances are still held by the recorder, so this compares two live objects and
        // would fail if the facade reused one command.
        Assert.NotSame(first, second);
        Assert.Same(facade, first.Facade);
        Assert.Equal("Go/7/fast", echoes.received[0].Type);
        Assert.Equal("Go//", echoes.received[1].Type);

        facade.RemoveCommand("Go");
        Assert.False(facade.HasCommand("Go"));
        // A name nobody handles is not an error: the send does nothing and the count stays at 2.
        facade.SendNotification("Go");
        Assert.Equal(2, echoes.received.Count);
    }

    [Fact]
    public void FactoryIsCalledPerSendAndCommandRunsBeforeMediators()
    {
        var facade = new Facade();
        var log = new List<string>();
        var created = 0;
        // The counter goes up inside the factory, so it measures how often the facade asks for a
        // command, not how often one is executed.
        facade.RegisterCommand("Tick", () => { created++; return new LoggingCommand(log); });
        facade.RegisterMediator(new RecordingMediator("M", log, "Tick"));

        facade.SendNotification("Tick");
        facade.SendNotification("Tick");

        Assert.Equal(2, created);
        Assert.Equal(new[] { "M:register:True", "command:Tick", "M:Tick", "command:Tick", "M:Tick" }, log);
    }

    /// <summary>
    /// Implements ICommand directly, so it needs no facade to run. Its constructor takes the log,
    /// which is why tests register it through a factory.
    /// </summary>
    sealed class LoggingCommand(List<string> log) : ICommand
    {
        public void Execute(INotification notification) => log.Add("command:" + notification.Name);
    }

    [Fact]
    public void MediatorHearsExactlyItsInterestsOnce()
    {
        var facade = new Facade();
        var log = new List<string>();
        // "X" is listed twice on purpose: one send of "X" must still give a single "A:X" entry.
        facade.RegisterMediator(new RecordingMediator("A", log, "X", "Y", "X"));
        facade.RegisterMediator(new RecordingMediator("B", log, "Y"));

        facade.SendNotification("X", "body");
        facade.SendNotification("Y");
        // No one is interested in "Z", so it must leave no trace in the log.
        facade.SendNotification("Z");

        Assert.Equal(new[] { "A:register:True", "B:register:True", "A:X", "A:Y", "B:Y" }, log);
        var a = (RecordingMediator)facade.RetrieveMediator("A");
        Assert.Equal("body", a.received[0].Body);
        // A send without a type delivers null, not an empty string.
        Assert.Null(a.received[0].Type);
    }

    [Fact]
    public void LookupGivesTheViewAndRemovalStopsDelivery()
    {
        var facade = new Facade();
        var log = new List<string>();
        var m = new RecordingMediator("Loading", log, "Progress");
        facade.RegisterMediator(m);

        Assert.True(facade.HasMediator("Loading"));
        Assert.Same(m, facade.RetrieveMediator("Loading"));
        Assert.Equal("view of Loading", facade.RetrieveMediator("Loading").ViewComponent);

        facade.SendNotification("Progress");
        Assert.Same(m, facade.RemoveMediator("Loading"));
        // Sent after the removal, so the log below must hold only one "Loading:Progress".
        facade.SendNotification("Progress");

        Assert.Equal(new[] { "Loading:register:True", "Loading:Progress", "Loading:remove" }, log);
        Assert.False(facade.HasMediator("Loading"));
        // Unknown names give null from lookup and removal alike; neither throws.
        Assert.Null(facade.RetrieveMediator("Loading"));
        Assert.Null(facade.RemoveMediator("Loading"));

        // the name is free again
        facade.RegisterMediator(m);
        facade.SendNotification("Progress");
        // The recorder keeps its list across removal: one entry from before it, one from after the
        // new registration, none for the send in between.
        Assert.Equal(2, m.received.Count);
    }

    [Fact]
    public void SecondMediatorWithTakenNameIsIgnored()
    {
        var facade = new Facade();
        var log = new List<string>();
        var first = new RecordingMediator("Same", log, "N");
        var second = new RecordingMediator("Same", log, "N");
        facade.RegisterMediator(first);
        facade.RegisterMediator(second);
        // Repeats the instance that already holds the name. OnRegister must not run again, which
        // the single register entry in the log confirms.
        facade.RegisterMediator(first);

        facade.SendNotification("N");

        Assert.Same(first, facade.RetrieveMediator("Same"));
        Assert.Single(first.received);
        Assert.Empty(second.received);
        // The rejected mediator is left fully unattached, with no facade through which it could
        // send.
        Assert.Null(second.Facade);
        Assert.Equal(new[] { "Same:register:True", "Same:N" }, log);
    }

    [Fact]
    public void MediatorReachesItsFacadeAndCanSendThroughIt()
    {
        var facade = new Facade();
        var log = new List<string>();
        facade.RegisterCommand("Ask", () => new LoggingCommand(log));
        var m = new RecordingMediator("Asker", log, "Start");
        // Sends through the mediator's own method, so it works only if registration gave the
        // mediator its facade. The command runs inside the handler, after "Asker:Start" is logged.
        m.onHandle = (self, _) => self.SendNotification("Ask");
        facade.RegisterMediator(m);

        facade.SendNotification("Start");

        Assert.Same(facade, m.Facade);
        Assert.Equal(new[] { "Asker:register:True", "Asker:Start", "command:Ask" }, log);
    }

    [Fact]
    public void NotifierWithoutFacadeCannotSend()
    {
        // Never registered, so it has no facade. The send must throw, and the message must quote
        // the notification name so that the caller can be found.
        var loose = new RecordingMediator("Loose", new List<string>());
        var ex = Assert.Throws<InvalidOperationException>(() => loose.SendNotification("Anything"));
        Assert.Contains("\"Anything\"", ex.Message);
    }

    [Fact]
    public void MediatorRemovingItselfInsideItsHandler()
    {
        var facade = new Facade();
        var log = new List<string>();
        var once = new RecordingMediator("Once", log, "N");
        once.onHandle = (self, _) => facade.RemoveMediator(self.MediatorName);
        var after = new RecordingMediator("After", log, "N");
        // The order matters: "Once" leaves during its own turn, and "After", next in line, must
        // not be skipped because the list of listeners changed.
        facade.RegisterMediator(once);
        facade.RegisterMediator(after);

        facade.SendNotification("N");
        facade.SendNotification("N");

        // the rest of the send goes on; the removed one hears nothing more
        Assert.Equal(new[] { "Once:register:True", "After:register:True", "Once:N", "Once:remove", "After:N", "After:N" }, log);
    }

    [Fact]
    public void HandlerChangingRegistrationsAffectsOnlyLaterDelivery()
    {
        var facade = new Facade();
        var log = new List<string>();
        var late = new RecordingMediator("Late", log, "N");
        var victim = new RecordingMediator("Victim", log, "N");
        var first = new RecordingMediator("First", log, "N");
        first.onHandle = (_, _) =>
        {
            // Limits the change to the first send. On the second send "Late" is present, so
            // nothing is removed or registered again.
            if (facade.HasMediator("Late")) return;
            facade.RemoveMediator("Victim");
            facade.RegisterMediator(late);
        };
        // Registered ahead of the victim so that its handler runs first and can remove the victim
        // before its turn comes.
        facade.RegisterMediator(first);
        facade.RegisterMediator(victim);

        facade.SendNotification("N");
        Assert.Empty(victim.received); // removed before its turn in the same send
        Assert.Empty(late.received); // joined during the send: starts with the next one

        facade.SendNotification("N");
        Assert.Single(late.received);
    }

    [Fact]
    public void BadInputIsNamed()
    {
        var facade = new Facade();
        // Registration accepts this factory because it is not called until a send; the null result
        // is then reported with the notification name.
        facade.RegisterCommand("Broken", () => null);
        var ex = Assert.Throws<InvalidOperationException>(() => facade.SendNotification("Broken"));
        Assert.Contains("\"Broken\"", ex.Message);

        Assert.Throws<ArgumentNullException>(() => facade.SendNotification(null));
        Assert.Throws<ArgumentNullException>(() => facade.RegisterMediator(null));
        Assert.Throws<ArgumentNullException>(() => facade.RegisterCommand("X", null));
        Assert.Throws<ArgumentException>(() => new Mediator(""));
        // The null sits behind a valid interest. Registration must fail as a whole, leaving
        // neither the name nor a partly registered mediator behind.
        var nullInterest = Assert.Throws<ArgumentException>(() => facade.RegisterMediator(new RecordingMediator("Holes", new List<string>(), "A", null)));
        Assert.Contains("Holes", nullInterest.Message);
        Assert.False(facade.HasMediator("Holes"));
    }

    [Fact]
    public void ModelStoreKeepsObjectsByName()
    {
        var facade = new Facade();
        var data = new object();
        // Any object can be stored, with no base class needed, and the same reference comes back
        // from lookup and removal.
        facade.RegisterProxy("Data", data);
        Assert.True(facade.HasProxy("Data"));
        Assert.Same(data, facade.RetrieveProxy("Data"));
        Assert.Same(data, facade.RemoveProxy("Data"));
        Assert.Null(facade.RetrieveProxy("Data"));
        Assert.Null(facade.RemoveProxy("Data"));
    }

    /// <summary>A facade whose set-up hook depends on what its own constructor made.</summary>
    sealed class BootFacade : Facade
    {
        /// <summary>
        /// Assigned in the constructor body, so it is still null while the base constructor runs.
        /// If that constructor called the hook, order.Add would throw.
        /// </summary>
        public readonly List<string> order;

        public BootFacade()
        {
            order = new List<string> { "constructor" };
        }

        protected override void InitializeController()
        {
            base.InitializeController();
            order.Add("controller");
            RegisterCommand<EchoCommand>("Splash");
        }
    }

    [Fact]
    public void ConstructingSetsNothingUpAndInitializeRunsTheHooksOnTheFinishedObject()
    {
        var facade = new BootFacade();
        Assert.Equal(new[] { "constructor" }, facade.order);
        Assert.False(facade.HasCommand("Splash"));

        facade.Initialize();
        Assert.Equal(new[] { "constructor", "controller" }, facade.order);
        Assert.True(facade.HasCommand("Splash"));
        // Initialize may run once per facade; a second call throws instead of registering
        // everything again.
        Assert.Throws<InvalidOperationException>(facade.Initialize);
    }
}
