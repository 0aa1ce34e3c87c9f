/*
 * Holds settings as nullable texts plus one flag; a key missing from the JSON leaves a text null,
 * so readers must test it before use.
 */
namespace Ludo.Wire.Models;

/// <summary>Server settings and links from GET_CONTACT_US_DATA; <see cref="BaseUrl"/> ends in "/".</summary>
public class ContactModel
{
    public string? Email;
    public string? Facebook;
    public string? Twitter;
    public string? Instagram;
    public string? YouTube;
    public string? Messenger;
    public string? Telegram;
    public string? WhatsApp;
    public string? SupportContact;
    public string? TermsUrl;
    public string? PrivacyPolicyUrl;
    /// <summary>
    /// Nothing here adds the closing slash, so whoever fills this field must supply it.
    /// </summary>
    public string? BaseUrl;
    public string? GameRuleUrl;
    /// <summary>
    /// Stays false when the key is absent.
    /// </summary>
    public bool IsActive;
    public string? Website;
    public string? ShareLink;
    public string? BrandName;
    public string? TeamInfo;
    public string? ClassicRuleUrl;
    public string? TurboRuleUrl;
    public string? ClassicVideoUrl;
    public string? TurboVideoUrl;
    public string? TimerVideoUrl;
    public string? TournamentVideoUrl;
    public string? SholoGutiVideoUrl;
    public string? BetNotice;
}
