namespace Scrapstorm.Game;

/// <summary>Opens web addresses in the player's browser.</summary>
public interface IBrowser
{
    /// <summary>Opens <paramref name="address"/>; false (and nothing opened) unless it is a well-formed http or https address.</summary>
    bool Open(string address);
}
