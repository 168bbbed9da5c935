using QuizVault.Engine.Platform;
using QuizVault.Engine.Scenes;

namespace QuizVault.Host.Tests;

public class HostMessagesTests : HostTest
{
    private sealed class Throwing : Behaviour, IHostMessageReceiver
    {
        public void OnHostMessage(string message, string argument) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Messages_reach_the_named_object_in_the_next_frame_and_others_are_dropped()
    {
        HostMessages.Post("PlatformToGame", "Response", "103:1");
        HostMessages.Post("Nobody", "Response", "103:1");
        Assert.Empty(Receiver.Messages);
        Engine.Step();
        Assert.Equal(new[] { "Response 103:1" }, Receiver.Messages);
        Assert.False(HostMessages.Deliver("Nobody", "GameLog", "1"));
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_others_on_its_object_still_hear()
    {
        Receiver.Node.AddComponent<Throwing>();
        var second = Receiver.Node.AddComponent<RecordingReceiver>();
        Assert.True(HostMessages.Deliver("PlatformToGame", "GameLog", "1"));
        Assert.Single(Receiver.Messages);
        Assert.Single(second.Messages);
        Assert.Single(Errors);
    }

    [Fact]
    public void The_scripted_host_records_calls_and_answers_neutral_values()
    {
        var s = new ScriptedHost().Answer("GetQuizTypeBridge", 5).Fail("QuitGameBridge");
        Assert.Equal(5, s.Call("GetQuizTypeBridge", typeof(int)));
        Assert.Equal("", s.Call("GetBoxDataBridge", typeof(string)));
        Assert.Equal(false, s.Call("IsVideoHasLoadBridge", typeof(bool)));
        Assert.Null(s.Call("PlayAdsBridge", typeof(void), 3));
        Assert.Throws<InvalidOperationException>(() => s.Call("QuitGameBridge", typeof(void)));
        Assert.Equal("3", s.CallsOf("PlayAdsBridge").Single().ArgsText);
        Assert.Equal(5, s.Calls.Count);
        Assert.True(s.Respond(103, "1"));
        Assert.Equal(new[] { "103:1" }, Receiver.Responses);
    }
}
