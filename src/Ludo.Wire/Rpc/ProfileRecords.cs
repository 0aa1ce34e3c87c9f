/*
 * Holds the fields of a profile edit, its reply and a state entry, as plain data without
 * validation.
 */
namespace Ludo.Wire.Rpc;

public class EditProfileReqModel
{
    public string? UserId;
    public string? UName;
    public string? Name;
    public string? CountryId;
    public string? StateId;
    public string? PPic;
    public string? ReferredBy;
    public string? MobNo;
}

/// <summary>
/// Repeats the eight request fields and adds two flags; both default to false, so an absent flag
/// cannot be told from a false one.
/// </summary>
public class EditProfileResModel
{
    public string? UserId;
    public string? UName;
    public string? Name;
    public string? CountryId;
    public string? StateId;
    public string? PPic;
    public string? ReferredBy;
    public string? MobNo;
    public bool IsProfileLock;
    public bool IsStateBlocked;
}

public class StateModel
{
    public string? Id;
    public string? Name;
    public string? ShortName;
    public string? FlagName;
}
