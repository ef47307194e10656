namespace Kestrune.Engine; internal static class EngineInfo { }
