/*
 * Gates the app-open ad behind consent: StartConsent asks the service for an update, and only when
 * that update and the form both finish without an error does Setup start the mobile ads SDK.
 */
using Kestrune.Engine.Core;
using Kestrune.Engine.Platform;

namespace Kestrune.Game.Ads;

public partial class AOAManager
{
    IConsentService Consent => Runtime.Current.Services.Get<IConsentService>();

    void StartConsent()
    {
        var consent = Consent;
        // A missing service takes the error path, so MAX still starts but the form and Setup are
        // skipped.
        if (consent is null) { OnConsentInfoUpdated("no consent service"); return; }
        consent.RequestInfoUpdate(OnConsentInfoUpdated);
    }

    /// <summary>The consent information update finished; <paramref name="consentError"/> is null on success.</summary>
    public void OnConsentInfoUpdated(string consentError)
    {
        // MAX starts whatever consent says.
        if (MaxManager.ins) MaxManager.ins.Setup();
        if (consentError is not null)
        {
            Log.Error(consentError);
            return;
        }
        Consent.LoadAndShowFormIfRequired(formError =>
        {
            if (formError is not null) { Log.Error(formError); return; }
            Setup();
        });
    }
}
