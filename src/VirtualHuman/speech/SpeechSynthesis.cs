namespace GM;

public enum SpeechSynthesisLanguage { Zh_CN = 0, En_US = 1 }

public enum SpeechSynthesisVoiceName { Zh_CN_XiaochenNeural = 0, En_US_NancyNeural = 1 }
