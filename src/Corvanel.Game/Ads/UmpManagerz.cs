using Corvanel.Game.Platform;

namespace Corvanel.Game.Ads;

/// <summary>Asks the SDK's consent service whether a consent form is needed and shows it while consent is required.</summary>
public sealed class UmpManagerz : Component
{
    /// <summary>The last consent form the SDK delivered.</summary>
    public IConsentForm? _consentForm;

    /// <summary>The SDK; when not set, the one on this object.</summary>
    public IAdsSdk? Sdk { get; set; }

    private IConsentService Consent => (Sdk ??= GetComponent<IAdsSdk>() ?? throw new InvalidOperationException("The ads object has no ads SDK")).Consent;

    protected override void OnFirstFrame() => UpdateConsentInformation();

    /// <summary>Asks the consent service to update its information; a form follows when one is available.</summary>
    public void UpdateConsentInformation() => Consent.UpdateInformation(new ConsentParameters(UnderAgeOfConsent: false), OnConsentInfoUpdated);

    private void OnConsentInfoUpdated(ConsentError? error)
    {
        if (error is not null)
        {
            Log.Warning("Consent information update failed: " + error);
            return;
        }
        if (Consent.IsFormAvailable) LoadConsentForm();
    }

    public void LoadConsentForm() => Consent.LoadForm(OnLoadConsentForm);

    private void OnLoadConsentForm(IConsentForm? consentForm, ConsentError? error)
    {
        if (error is not null || consentForm is null)
        {
            Log.Warning("Consent form failed to load: " + error);
            return;
        }
        _consentForm = consentForm;
        if (Consent.Status == ConsentStatus.Required) consentForm.Show(OnShowForm);
    }

    private void OnShowForm(ConsentError? error)
    {
        if (error is not null)
        {
            Log.Warning("Consent form failed: " + error);
            return;
        }
        LoadConsentForm();
    }
}
