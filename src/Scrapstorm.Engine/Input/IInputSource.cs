namespace Scrapstorm.Engine;

/// <summary>Anything that can feed the primary pointer: the real device, a script, a replay, a bot.</summary>
public interface IInputSource
{
    PointerSample Read();
}
