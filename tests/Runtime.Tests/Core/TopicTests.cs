/*
 * Checks the topic queue, in which a listener holds a subscription variable and passes it by
 * reference with a topic and its own type. The first Poll or Trigger creates or finds the inbox
 * for that type, and later calls take the waiting message out of it. Poll returns the message
 * itself, Trigger only whether there was one. Registries are static per payload type, so the tests
 * share the process state collection.
 */
using QM.Runtime;

namespace QM.Runtime.Tests.Core;

[Collection(ProcessState.Collection)]
public class TopicTests : RuntimeStateTest
{
    private sealed class FuseDialog
    {
        /// <summary>
        /// Null until the first Poll or Trigger fills it through the ref argument. It must live as
        /// long as the listener to keep the binding.
        /// </summary>
        private Subscription<bool>? sub;
        public Message<bool>? Poll() => GlobalMQ<bool>.Poll(ref sub, TopicId.SyncEquipmentChanged, GetType());
        public bool Trigger() => GlobalMQ<bool>.Trigger(ref sub, TopicId.SyncEquipmentChanged, GetType());
    }

    private sealed class EquipmentList
    {
        private Subscription<bool>? sub;
        public bool Trigger() => GlobalMQ<bool>.Trigger(ref sub, TopicId.SyncEquipmentChanged, GetType());
    }

    [Fact]
    public void SubscriptionKeepsOnlyTheNewestMessage()
    {
        var dialog = new FuseDialog();
        // This poll finds nothing but subscribes the dialog; without it the three messages below
        // would not be delivered.
        Assert.Null(dialog.Poll());
        GlobalMQ<bool>.Publish(TopicId.SyncEquipmentChanged, true);
        GlobalMQ<bool>.Publish(TopicId.SyncEquipmentChanged, false);
        GlobalMQ<bool>.Publish(TopicId.SyncEquipmentChanged, true);

        var message = dialog.Poll();

        Assert.NotNull(message);
        // Indexes count from 0 per publish, so the third message has index 2. It has replaced the
        // two unread ones, and the next Poll finds the inbox empty.
        Assert.Equal(2, message.Index);
        Assert.Equal(TopicId.SyncEquipmentChanged, message.Topic);
        Assert.True(message.Content);
        Assert.Null(dialog.Poll());
    }

    [Fact]
    public void MessagesBeforeTheFirstPollAreNotDelivered()
    {
        GlobalMQ<bool>.Publish(TopicId.SyncEquipmentChanged, true);   // nobody listens: index 0 is used up
        var dialog = new FuseDialog();
        // This call subscribes only after index 0 was published, so it reports nothing and the
        // next message arrives with index 1.
        Assert.False(dialog.Trigger());

        GlobalMQ<bool>.Publish(TopicId.SyncEquipmentChanged, true);
        var message = dialog.Poll();
        Assert.Equal(1, message!.Index);
    }

    [Fact]
    public void ListenersOfOneClassShareAnInboxAndOtherClassesHaveTheirOwn()
    {
        var first = new FuseDialog();
        var second = new FuseDialog();
        var list = new EquipmentList();
        // All three must subscribe before the publish, and the results of these first calls do not
        // matter.
        first.Trigger();
        second.Trigger();
        list.Trigger();

        GlobalMQ<bool>.Publish(TopicId.SyncEquipmentChanged, true);

        Assert.True(first.Trigger());
        // The first dialog has already taken the message from the inbox both dialogs share. The
        // list has another type, so its own copy is still waiting.
        Assert.False(second.Trigger());
        Assert.True(list.Trigger());

        // a later object of the class finds the same inbox, with what was published meanwhile
        GlobalMQ<bool>.Publish(TopicId.SyncEquipmentChanged, true);
        Assert.True(new FuseDialog().Trigger());
    }

    [Fact]
    public void RegistriesArePerPayloadType()
    {
        Subscription<int>? intSub = null;
        Assert.False(GlobalMQ<int>.Trigger(ref intSub, TopicId.SyncEquipmentChanged, GetType()));
        GlobalMQ<bool>.Publish(TopicId.SyncEquipmentChanged, true);
        // Same topic and listener type, but a bool message does not reach the int registry.
        Assert.False(GlobalMQ<int>.Trigger(ref intSub, TopicId.SyncEquipmentChanged, GetType()));
        // Clears the int registry, which this test filled, so that its subscription does not
        // outlive the test.
        GlobalMQ<int>.Reset();
    }

    [Fact]
    public void VariableStaysBoundToItsFirstTopic()
    {
        Subscription<bool>? sub = null;
        GlobalMQ<bool>.Poll(ref sub, TopicId.DiagnosticsChanged, GetType());
        GlobalMQ<bool>.Publish(TopicId.DiagnosticsChanged, true);
        // The first Poll bound sub to DiagnosticsChanged. The other topic named here is ignored,
        // so the message published there is still found.
        Assert.True(GlobalMQ<bool>.Trigger(ref sub, TopicId.SyncConnectionTimeout, GetType()));
    }
}
