namespace LipSync;

/// <summary>Selects the analysed band, the filter count and the number of cepstral coefficients.</summary>
public enum Accuracy { Low = 0, Medium = 1, High = 2 }

/// <summary>Selects the reference data fitted on speakers of that kind.</summary>
public enum VoiceType { Male = 0, Female = 1 }

/// <summary>The blendshape naming of a face; each has its own viseme slots.</summary>
public enum ShapeTemplate { DAZ = 0, iClone6 = 1, iClone5 = 2, FuseMixamo = 3, CC3 = 4 }

/// <summary>How an audio source's loudness falls off with the listener's distance.</summary>
public enum RolloffMode { Logarithmic = 0, Linear = 1, Custom = 2 }

/// <summary>One reference region that the current frame resembles, with its share of the blend (weights of a result add up to 1).</summary>
public readonly record struct RegionMatch(int Region, float Weight);
