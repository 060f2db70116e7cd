using Engine;

/// <summary>One queued audio utterance: the text shown while it plays and the decoded audio.</summary>
public readonly record struct SpeakMessage(string Msg, AudioClip? AudioClip);
