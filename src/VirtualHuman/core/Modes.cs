namespace GM;

/// <summary>Which playback service speaks plain texts and receives the speech-service settings.</summary>
public enum TTSType { Normal = 0, Stream = 1 }

/// <summary>How the host embeds the module: no talk view, the big view with the talk panel, or the mini view.</summary>
public enum ShowType { Null = 0, Big = 1, Mini = 2 }

public enum CultureType { zh = 0, en = 1 }
