/*
 * Plays the part of an ad consent SDK for one engine: it works out whether consent is needed, puts
 * one form on screen and remembers the answer on disk. A game normally calls
 * ConsentInformation.Update, then ConsentForm.Load, then Show; the static entry points forward to
 * the ConsentService of the current ServiceHub. Show creates a ConsentFormView in Form, and
 * AcceptForm or DeclineForm ends it, saves the answer and runs the dismissal callback. Update and
 * LoadForm report through callbacks after a delay, while opening and answering a form take effect
 * at once.
 */
namespace CityRoam.StandIns;

public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>
/// Overrides the region in ConsentService.Update: EEA counts as regulated, NotEEA as not, and
/// Disabled leaves the choice to the InRegulatedRegion setting.
/// </summary>
public enum DebugGeography
{
    Disabled = 0,
    EEA = 1,
    NotEEA = 2,
}

public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography { get; set; }

    public List<string> TestDeviceHashedIds { get; set; } = new();
}

public sealed class ConsentRequestParameters
{
    /// <summary>
    /// When set, Update yields NotRequired even in a regulated region, unless an answer has already
    /// been obtained.
    /// </summary>
    public bool TagForUnderAgeOfConsent { get; set; }

    public ConsentDebugSettings? ConsentDebugSettings { get; set; }
}

/// <summary>
/// Passed to callbacks only on failure; a null FormError means success.
/// </summary>
public sealed class FormError(int errorCode, string message)
{
    public int ErrorCode { get; } = errorCode;
    public string Message { get; } = message;
    public override string ToString() => $"FormError {ErrorCode}: {Message}";
}

/// <summary>A consent form on screen: the window draws it with accept and decline buttons.</summary>
public sealed class ConsentFormView
{
    internal ConsentFormView(string title, Action<FormError?>? dismissed)
    {
        Title = title;
        Dismissed = dismissed;
    }

    public string Title { get; }

    public string Text => "This game and its ad partners would like to use data from your device to show personalised ads.";

    internal Action<FormError?>? Dismissed { get; }
}

/// <summary>
/// The consent service of one engine: information update, form availability, status, and the form itself.
/// The player's answer is remembered in the data folder, as the SDKs do on a phone, so the form is not put to the
/// player again on every start; an under-age tag makes consent not required.
/// </summary>
public sealed class ConsentService
{
    private const string FileName = "consent.json";

    private readonly ServiceHub _hub;
    /// <summary>
    /// LoadAnswer writes this field directly, because going through the property would save the
    /// file again while it is being read.
    /// </summary>
    private bool _hasUserConsent;

    /// <summary>
    /// The stored answer is read here, so a returning player has status Obtained before the first
    /// Update.
    /// </summary>
    internal ConsentService(ServiceHub hub)
    {
        _hub = hub;
        LoadAnswer();
    }

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    /// <summary>
    /// Each assignment saves, even with an unchanged value. It does not touch ConsentStatus, so
    /// consent set without a form is stored with "answered" false and the form can still be
    /// required on the next start.
    /// </summary>
    public bool HasUserConsent
    {
        get => _hasUserConsent;
        set
        {
            _hasUserConsent = value;
            SaveAnswer();
        }
    }

    /// <summary>The form on screen, or null.</summary>
    public ConsentFormView? Form { get; private set; }

    private ConsentSettings Settings => _hub.Settings.Consent;

    /// <summary>
    /// The checks run when the delay ends, so they see the settings and network of that moment.
    /// Both failure paths leave ConsentStatus as it was.
    /// </summary>
    public void Update(ConsentRequestParameters request, Action<FormError?> onComplete)
    {
        _hub.After(Settings.UpdateLatencySeconds, () =>
        {
            if (Settings.UpdateErrorCode != 0)
            {
                onComplete(new FormError(Settings.UpdateErrorCode, $"Consent information update failed with the configured code {Settings.UpdateErrorCode}."));
                return;
            }
            if (!_hub.Device.HasNetwork)
            {
                onComplete(new FormError(2, "Consent information update failed: no network."));
                return;
            }
            // A given answer is final here: Obtained is not recalculated. Other statuses are
            // worked out afresh on each successful update, so Required can become NotRequired.
            if (ConsentStatus != ConsentStatus.Obtained)
            {
                // No debug settings count as Disabled. For example, EEA without the under-age tag
                // gives Required, and EEA with the tag gives NotRequired.
                var geography = request.ConsentDebugSettings?.DebugGeography ?? DebugGeography.Disabled;
                var regulated = geography switch
                {
                    DebugGeography.EEA => true,
                    DebugGeography.NotEEA => false,
                    _ => Settings.InRegulatedRegion,
                };
                ConsentStatus = regulated && !request.TagForUnderAgeOfConsent ? ConsentStatus.Required : ConsentStatus.NotRequired;
            }
            onComplete(null);
        });
    }

    /// <summary>
    /// Needs a known status, from a successful Update or a stored answer. NotRequired and Obtained
    /// pass too, so callers must read ConsentStatus to learn whether to ask.
    /// </summary>
    public bool IsConsentFormAvailable() => Settings.FormAvailable && ConsentStatus != ConsentStatus.Unknown;

    /// <summary>
    /// The callback gets either a form or an error, with the other argument null. Availability is
    /// tested after the 0.2 seconds, so an Update that finishes meanwhile counts.
    /// </summary>
    public void LoadForm(Action<ConsentForm?, FormError?> onLoaded)
    {
        _hub.After(0.2f, () =>
        {
            if (Settings.FormLoadErrorCode != 0)
                onLoaded(null, new FormError(Settings.FormLoadErrorCode, $"Consent form failed to load with the configured code {Settings.FormLoadErrorCode}."));
            else if (!IsConsentFormAvailable())
                onLoaded(null, new FormError(1, "No consent form is available."));
            else
                onLoaded(new ConsentForm(this), null);
        });
    }

    /// <summary>
    /// Also used by the mediation network's own dialog, so the two share one slot. A second request
    /// gets error 3 at once and leaves the open form alone.
    /// </summary>
    internal void OpenForm(string title, Action<FormError?>? dismissed)
    {
        if (Form is not null)
        {
            dismissed?.Invoke(new FormError(3, "A consent form is already on screen."));
            return;
        }
        Form = new ConsentFormView(title, dismissed);
        Log.Info($"services: consent form '{title}' shown");
    }

    /// <summary>The form's accept button.</summary>
    public void AcceptForm() => Answer(true);

    /// <summary>The form's decline button: the choice is recorded as made, without consent.</summary>
    public void DeclineForm() => Answer(false);

    private void Answer(bool consent)
    {
        // With no form open the answer is ignored, so a second press cannot record or report
        // twice.
        if (Form is not { } form)
            return;
        // Cleared before the callback runs, so that the callback may open another form.
        Form = null;
        // Must come before HasUserConsent: that setter saves both values, and in the other order
        // the file would say "answered" false.
        ConsentStatus = ConsentStatus.Obtained;
        HasUserConsent = consent;
        Log.Info($"services: consent form answered ({(consent ? "accepted" : "declined")})");
        form.Dismissed?.Invoke(null);
    }

    /// <summary>
    /// A missing data folder or file leaves the status Unknown and consent false. Only a JSON true
    /// counts for either property; a missing property or other kind of value reads as no.
    /// </summary>
    private void LoadAnswer()
    {
        var path = _hub.DataPath(FileName);
        if (path is null || !File.Exists(path))
            return;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.TryGetProperty("answered", out var answered) && answered.ValueKind == System.Text.Json.JsonValueKind.True)
                ConsentStatus = ConsentStatus.Obtained;
            _hasUserConsent = root.TryGetProperty("consent", out var c) && c.ValueKind == System.Text.Json.JsonValueKind.True;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Warning($"services: consent answer in {FileName} could not be read ({ex.Message}); the player will be asked again");
        }
    }

    /// <summary>
    /// Writes both values together. A declined form gives "answered" true and "consent" false; a
    /// failed write is only logged, and the answer in memory stands for this run.
    /// </summary>
    private void SaveAnswer()
    {
        var path = _hub.DataPath(FileName);
        if (path is null)
            return;
        try
        {
            var answered = ConsentStatus == ConsentStatus.Obtained ? "true" : "false";
            var consent = _hasUserConsent ? "true" : "false";
            SafeFile.WriteAllText(path, $"{{ \"answered\": {answered}, \"consent\": {consent} }}\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"services: consent answer could not be kept: {ex.Message}");
        }
    }
}

/// <summary>A loaded consent form.</summary>
public sealed class ConsentForm
{
    private readonly ConsentService _service;

    /// <summary>
    /// The form keeps the service that loaded it, so Show goes to that engine even if
    /// ServiceHub.Current has changed since.
    /// </summary>
    internal ConsentForm(ConsentService service) => _service = service;

    public static void Load(Action<ConsentForm?, FormError?> onLoaded) => ServiceHub.Current.Consent.LoadForm(onLoaded);

    /// <summary>Shows the form; the callback runs when the player dismisses it.</summary>
    public void Show(Action<FormError?> onDismissed) => _service.OpenForm("Your privacy choices", onDismissed);
}

/// <summary>Static access to the running engine's consent information.</summary>
public static class ConsentInformation
{
    public static void Update(ConsentRequestParameters request, Action<FormError?> onComplete) => ServiceHub.Current.Consent.Update(request, onComplete);

    public static bool IsConsentFormAvailable() => ServiceHub.Current.Consent.IsConsentFormAvailable();

    public static ConsentStatus ConsentStatus => ServiceHub.Current.Consent.ConsentStatus;
}
