namespace Longroad.Game.Tests; public class SmokeTests { [Fact] public void GameHasTitle() => Assert.Equal("Longroad", GameBoot.Title); }
