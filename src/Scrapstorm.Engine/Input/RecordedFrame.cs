namespace Scrapstorm.Engine;

/// <summary>Everything a recording knows of one frame: its facts, the pointer and the keys.</summary>
public readonly record struct RecordedFrame(FrameFacts Facts, PointerSample Pointer, KeySample Keys);
