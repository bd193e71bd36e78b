/*
 * Pins when and where the consent answer arrives: a component asks from its own Update, and the
 * test steps single frames to see no answer in the asking frame and one in the next, on the thread
 * that built the harness.
 */
using Pelorin.Sdk;
using Pelorin.Sdk.Ads;

namespace Pelorin.Tests.Sdk;

/// <summary>Consent: answers on the main thread, next frame.</summary>
[Collection(SdkCollection.Name)]
public sealed class ServicesTests
{
    sealed class ConsentAsker : Pelorin.Engine.Scene.Component
    {
        public string? Answer;
        public long AskedFrame = -1, AnsweredFrame = -1;
        public int AnswerThread;

        protected override void Update()
        {
            // AskedFrame starts at -1 and is set before the request, so later updates return here
            // and the recorded frame numbers belong to one request.
            if (AskedFrame >= 0) return;
            AskedFrame = Host.Clock.FrameCount;
            PrimaryAds.RequestConsentInfoUpdate("pub-test", true, "https://privacy", status =>
            {
                Answer = status;
                AnsweredFrame = Host.Clock.FrameCount;
                AnswerThread = Environment.CurrentManagedThreadId;
            });
        }
    }

    [Fact]
    public void Consent_answers_non_personalised_on_the_main_thread_in_the_next_frame()
    {
        using var h = new SdkHarness();
        var asker = new Pelorin.Engine.Scene.GameObject(h.Host, "main").AddComponent<ConsentAsker>();
        h.Frames(1);
        Assert.Null(asker.Answer);
        h.Frames(1);
        Assert.Equal(PrimaryAds.NonPersonalized, asker.Answer);
        Assert.Equal(asker.AskedFrame + 1, asker.AnsweredFrame);
        Assert.Equal(h.MainThreadId, asker.AnswerThread);
    }
}
