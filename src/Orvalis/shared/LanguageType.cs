namespace Orvalis.Localize;

/// <summary>The display language. Saved as an integer; any value but <see cref="EN"/> shows Japanese.</summary>
public enum LanguageType
{
    JP = 0,
    EN = 1,
}
