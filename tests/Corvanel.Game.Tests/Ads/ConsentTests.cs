/*
 * Checks how UmpManagerz walks through consent: update the information, load a form, show it, and
 * load again once it is dismissed. ScriptedConsent keeps each callback it is handed, and the test
 * calls them in that order to play the service's answers.
 */
using Corvanel.Game.Ads;
using Corvanel.Game.Platform;

namespace Corvanel.Game.Tests.Ads;

public sealed class ConsentTests : IDisposable
{
    private readonly HeadlessHost mHost = new();
    private readonly ScriptedAdsSdk mSdk = new();
    private ScriptedConsent Consent => mSdk.ConsentService;

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// The SDK is assigned before the first step, because that step makes the component ask for the
    /// update; until then UpdateCallback is null.
    /// </summary>
    private void Start()
    {
        var o = new SceneObject("Ads");
        o.AddComponent<UmpManagerz>().Sdk = mSdk;
        mHost.Step();
    }

    [Fact]
    public void Dismissed_form_is_loaded_again_and_shown_again_only_while_consent_is_required()
    {
        Start();
        Assert.Equal(new ConsentParameters(UnderAgeOfConsent: false), Consent.LastParameters);
        Assert.Equal(0, Consent.LoadCalls);
        Consent.UpdateCallback!(null);
        Assert.Equal(1, Consent.LoadCalls);

        var first = Consent.DeliverForm();
        Assert.Equal(1, first.ShowCalls);
        first.Dismissed!(null); // still required: the next form shows too
        var second = Consent.DeliverForm();
        Assert.Equal(1, second.ShowCalls);

        // The status changes before the dismissal, so the form is still loaded a third time but
        // not shown.
        Consent.Status = ConsentStatus.Obtained;
        second.Dismissed!(null);
        var third = Consent.DeliverForm();
        Assert.Equal(0, third.ShowCalls);
        Assert.Same(third, mSdk.ConsentService.Forms[^1]);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("load")]
    [InlineData("show")]
    public void Consent_errors_are_logged_and_end_the_step(string failing)
    {
        Start();
        var error = new ConsentError(1, "offline");
        if (failing == "update")
        {
            Consent.UpdateCallback!(error);
        }
        else
        {
            Consent.UpdateCallback!(null);
            if (failing == "load") Consent.LoadCallback!(null, error);
            else Consent.DeliverForm().Dismissed!(error);
        }
        // A failed update stops before any load. A failed load or show leaves the count at 1: no
        // second load follows an error, although the status is still Required.
        Assert.Equal(failing == "update" ? 0 : 1, Consent.LoadCalls);
        Assert.Contains(mHost.LogTexts(LogLevel.Warning), t => t.Contains("offline"));
    }

    [Fact]
    public void No_form_is_loaded_when_none_is_available()
    {
        // Set before the update is answered, since that answer is what leads to a load.
        Consent.IsFormAvailable = false;
        Start();
        Consent.UpdateCallback!(null);
        Assert.Equal(0, Consent.LoadCalls);
    }
}
