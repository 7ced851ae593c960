namespace Longroad.Engine.Tests; public class SmokeTests { [Fact] public void EngineHasName() => Assert.False(string.IsNullOrEmpty(EngineInfo.Name)); }
