/*
 * Shows the game's settings and saves them through three separate forms: fun mode, maintenance
 * with app versions, and the deposit limits. Each save gives SaveContentAsync a ContentEdit and a
 * function that builds the new JSON text from the posted form. Fun mode and maintenance share one
 * stored entry, so their functions go through WithStartup and change only their own keys; the
 * limits have an entry of their own and are written whole. A function rejects bad input by
 * throwing InvalidDataException, before any new text is returned.
 */
using System.Globalization;
using Ludo.Server.Content;
using Ludo.Server.Rpc;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using static Ludo.Server.Operators.ConsolePage;

namespace Ludo.Server.Operators;

/// <summary>
/// How the game runs, for administrators: fun mode, maintenance, the versions that must update, and the deposit and
/// loss limits. Kept in the store and in force at once; the seed file and the server's settings are only the defaults,
/// except fun mode and maintenance set in the server's own settings, which stay over the console's (the page says so).
/// </summary>
public sealed partial class OperatorPages
{
    /// <summary>
    /// Bounds one version, both in the input's maxlength and in Version. The blocked list may be
    /// four times as long, 128 characters.
    /// </summary>
    public const int MaxVersionLength = 32;

    private void MapSettings(RouteGroupBuilder group)
    {
        group.MapGet("/settings", SettingsAsync);
        group.MapPost("/settings/fun", OperatorConsole.Answered(SaveFunModeAsync));
        group.MapPost("/settings/startup", OperatorConsole.Answered(SaveStartupAsync));
        group.MapPost("/settings/limits", OperatorConsole.Answered(SaveLimitsAsync));
    }

    /// <summary>
    /// A ticked box posts "yes" and an unticked one posts nothing, so the save functions compare
    /// with "yes" and take a missing field as false. The name doubles as the element's id and must
    /// be unique on the page.
    /// </summary>
    private static string Box(string name, string label, bool on) =>
        "<label><input type=\"checkbox\" name=\"" + E(name) + "\" id=\"" + E(name) + "\" value=\"yes\"" + (on ? " checked" : string.Empty) + "> " + E(label) + "</label>";

    /// <summary>
    /// The invariant culture keeps the text in the form that number inputs expect and that the
    /// limits' save reads back, whatever the server's culture is.
    /// </summary>
    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    private async Task<IResult> SettingsAsync(HttpContext context, string? done, string? error)
    {
        var (who, refusal) = await console.RequireAsync(context, OperatorPermission.ManageSettings);
        if (who is null)
            return refusal!;
        var startup = content.Startup;
        // With no version stored, an empty model lets the forms below render with its defaults
        // instead of failing on null.
        var version = startup.ActiveAppVersion ?? new Wire.Api.UpdateModel();
        var server = hosting.Value;
        var view = console.Page(context, who).Heading("Settings").Notice(done, error)
            .Para("How the game runs for every player. A saved change is in force at once on every server; no restart is needed.", "muted");

        view.Raw("<h2>Fun mode</h2>").Para("In fun mode nobody plays for money: no deposits, no withdrawals, guest sign-in allowed.", "muted");
        // This line tells what is in force with the server's own setting counted in, while the box
        // in the form shows the stored value. The two can differ when the server's setting is
        // present.
        view.Para("Fun mode is " + (Hosting.StartupOverrides.IsFun(startup, server) ? "on" : "off") + " now.");
        // The setting has three states: null leaves this page in charge, while true and false both
        // bring up the notice, so a fixed "off" is shown too.
        if (server.IsFun is { } fixedFun)
            view.Para($"The server's own setting Ludo:IsFun ({(fixedFun ? "on" : "off")}) is in force over this page until it is removed from the server's settings.", "error");
        view.Form(Root + "/settings/fun", Box("fun", "Fun mode (no money play)", version.IsFun), "Save fun mode", id: "fun-form",
            confirm: "Change fun mode? With fun mode off players deposit and play for money; with it on, money play stops for everyone.",
            confirmBox: "I confirm the change of fun mode for every player");

        view.Raw("<h2>Maintenance and app versions</h2>")
            .Para("While a maintenance message is set, every app shows it at start. Apps older than the newest version are sent to the store to update.", "muted");
        if (!string.IsNullOrWhiteSpace(server.Maintenance))
            view.Para("The server's own setting Ludo:Maintenance (\"" + server.Maintenance.Trim() + "\") is in force over this page until it is removed.", "error");
        // With no maintenance stored the blocking box starts ticked, so a new message makes
        // players wait unless the operator unticks it. This form has no confirmation box, and
        // SaveStartupAsync accordingly passes no text for a missing one; add or remove both
        // together.
        view.Form(Root + "/settings/startup",
            TextArea("maintenance", "Maintenance message (empty: no maintenance)", startup.MaintenanceModel?.Msg, ServerContent.MaxNoticeLength) +
            Box("maintenance-blocking", "Players must wait until the maintenance ends (not only read the message)", startup.MaintenanceModel?.IsForefull ?? true) +
            Input("android-version", "Newest Android version (older ones must update)", value: version.UpdatedAndroidAppVersion, extra: "maxlength=\"" + MaxVersionLength + "\"") +
            Input("ios-version", "Newest iOS version", value: version.UpdatedIOSAppVersion, extra: "maxlength=\"" + MaxVersionLength + "\"") +
            Input("block-version", "Blocked versions (as text, e.g. 1.2, 1.3)", value: version.BlockVersion, extra: "maxlength=\"" + MaxVersionLength * 4 + "\"") +
            Box("forceful-update", "The update cannot be put off", version.IsForcefulUpdate),
            "Save maintenance and versions", id: "startup-form");

        // Current fills the input fields; Configured appears only in the explanation, so an
        // operator can compare the limits in force with those of the server's settings.
        var now = limits.Current;
        var configured = limits.Configured;
        view.Raw("<h2>Deposit limits and the loss warning</h2>")
            .Para($"The highest limits a player may set for themselves, in whole rupees (also the limits of a player who set none), and the net loss over 7 days, in coins, above which a player is warned. The server's settings say {Whole(configured.MaxDailyLimit)} a day, {Whole(configured.MaxMonthlyLimit)} a month and a warning above {Whole(configured.LossWarningThreshold)}.", "muted");
        // The min and step attributes act only in the browser. The post is read again by
        // SaveLimitsAsync, which takes digits only and names PaymentLimitSettings.Parse as the
        // check of the finished text.
        view.Form(Root + "/settings/limits",
            Input("max-daily", "Highest daily deposit limit (₹)", "number", Whole(now.MaxDailyLimit), required: true, extra: "min=\"1\" step=\"1\"") +
            Input("max-monthly", "Highest monthly deposit limit (₹)", "number", Whole(now.MaxMonthlyLimit), required: true, extra: "min=\"1\" step=\"1\"") +
            Input("loss-threshold", "Loss warning above (coins over 7 days; 0: no warning)", "number", Whole(now.LossWarningThreshold), required: true, extra: "min=\"0\" step=\"1\""),
            "Save the limits", id: "limits-form",
            confirm: "Change the deposit limits? A player's own lower limit stays; a higher one is cut to the new highest.",
            confirmBox: "I confirm the new deposit limits and loss warning");
        // The search text "settings." is the common start of the action names the three saves use,
        // so renaming one of those actions would drop it from this link's results.
        if (who.Can(OperatorPermission.ViewAudit))
            view.Raw("<p>" + Link(Url("/audit", ("q", "settings.")), "Changes to the settings in the audit log") + "</p>");
        return view.Render("Settings");
    }

    /// <summary>
    /// Reads one version field and returns it as typed, not as a number, so "1.10" does not turn
    /// into "1.1". An empty field gives empty text, which is stored as such.
    /// </summary>
    private static string? Version(IFormCollection form, string field)
    {
        var text = form[field].ToString().Trim();
        if (text.Length == 0)
            return string.Empty;
        // Only digits and one decimal point pass: "1.4" is accepted, while "1.4.2", "-1" and "1,4"
        // are refused.
        if (text.Length > MaxVersionLength || !decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _))
            throw new InvalidDataException($"a version is a number such as 1.4 (\"{text}\" is not).");
        return text;
    }

    /// <summary>The stored settings with <paramref name="change"/> made to its startup answer; what the page does not show is kept as it is.</summary>
    private static string WithStartup(string? stored, Action<JObject, JObject> change)
    {
        var file = stored is null ? new JObject() : JObject.Parse(stored);
        // A startup answer that is absent or not an object, as when nothing is stored, stops the
        // save, so one holding only the changed keys is not written.
        var startup = file["Startup"] as JObject ?? throw new InvalidDataException("the stored settings have no startup answer.");
        // Set only when new: a token that already has a parent is copied on assignment, and the changes would miss it.
        if (startup["ActiveAppVersion"] is not JObject version)
            startup["ActiveAppVersion"] = version = new JObject();
        // Both objects are already part of the file here, so what the callback sets on either of
        // them shows up in the text returned below.
        change(startup, version);
        return file.ToString(Formatting.Indented);
    }

    /// <summary>
    /// Writes IsFun alone. The version fields in the same object belong to the other form and keep
    /// their stored values.
    /// </summary>
    private Task<IResult> SaveFunModeAsync(HttpContext context) =>
        SaveContentAsync(context, new ContentEdit(ServerContent.SettingsFile, "settings.fun", "Fun mode is saved and in force.", "/settings",
                OperatorPermission.ManageSettings, Unconfirmed: "Tick the confirmation box to change fun mode."),
            (form, stored, _) => Task.FromResult(WithStartup(stored, (_, version) => version["IsFun"] = form["fun"] == "yes")));

    private Task<IResult> SaveStartupAsync(HttpContext context) =>
        SaveContentAsync(context, new ContentEdit(ServerContent.SettingsFile, "settings.startup", "Maintenance and versions are saved and in force.", "/settings",
                OperatorPermission.ManageSettings),
            (form, stored, _) =>
            {
                var message = form["maintenance"].ToString().Trim();
                if (message.Length > ServerContent.MaxNoticeLength)
                    throw new InvalidDataException($"the maintenance message is longer than {ServerContent.MaxNoticeLength} characters.");
                var android = Version(form, "android-version");
                var ios = Version(form, "ios-version");
                // The blocked versions are cleaned as free text and not run through Version,
                // because a list such as "1.2, 1.3" is not a single number. Nothing left after
                // cleaning is stored as empty text.
                var blocked = Accounts.AccountService.Clean(form["block-version"], MaxVersionLength * 4) ?? string.Empty;
                return Task.FromResult(WithStartup(stored, (startup, version) =>
                {
                    // An empty message writes null, which ends the maintenance and forgets the
                    // blocking choice with it; the page then shows that box ticked again.
                    startup["MaintenanceModel"] = message.Length == 0 ? JValue.CreateNull()
                        : JObject.FromObject(new Wire.Api.MaintenanceModel { IsForefull = form["maintenance-blocking"] == "yes", Msg = message });
                    version["UpdatedAndroidAppVersion"] = android;
                    version["UpdatedIOSAppVersion"] = ios;
                    version["BlockVersion"] = blocked;
                    version["IsForcefulUpdate"] = form["forceful-update"] == "yes";
                }));
            });

    /// <summary>
    /// The stored text is ignored because the form posts all three limits, so each save replaces
    /// the whole entry.
    /// </summary>
    private Task<IResult> SaveLimitsAsync(HttpContext context) =>
        SaveContentAsync(context, new ContentEdit(PaymentLimitSettings.StoreKey, "settings.limits", "The limits are saved and in force.", "/settings",
                OperatorPermission.ManageSettings, t => PaymentLimitSettings.Parse(t), "Tick the confirmation box to change the limits."),
            (form, _, _) =>
            {
                // NumberStyles.None takes digits only: "500" is read, while "-5", "1,000", "1.5",
                // an empty field and anything above 2147483647 throw, and no limit is saved.
                static int Read(IFormCollection form, string field) =>
                    int.TryParse(form[field].ToString().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value)
                        ? value
                        : throw new InvalidDataException("write each limit as a whole number.");
                return Task.FromResult(PaymentLimitSettings.Serialize(new PaymentLimitSettings.Limits(Read(form, "max-daily"), Read(form, "max-monthly"), Read(form, "loss-threshold"))));
            });
}
