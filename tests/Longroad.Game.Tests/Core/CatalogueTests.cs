/*
 * Checks the vehicle, character, reward and sound catalogues, both as shipped and when broken. The
 * shipped data is reached through Catalogues, which reads from Catalogues.Directory, while broken
 * JSON goes straight to a catalogue's Parse and must raise a CatalogueException naming file, entry
 * and field. List positions have to agree with enum values, which is why order is tested alongside
 * content. Other tests cover lookups by key, template paths, random names, display names and the
 * numeric values of the enums.
 */
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.Tests.Core;

public sealed class CatalogueTests : CoreTestBase
{
    [Fact]
    public void ShippedVehiclesListEveryPlayerKindInOrderWithRatingsTheGarageCanDraw()
    {
        var vehicles = Catalogues.Vehicles;
        Assert.Equal(9, vehicles.carInforList.Count);
        // An entry's place in the list must equal its CarType value, from 0 to 8.
        for (var i = 0; i < 9; i++)
        {
            var info = vehicles.GetCarInfor((CarType)i)!;
            Assert.Equal((CarType)i, info.carType);
            // The upper bounds are those the parser enforces, but the parser accepts 0. A shipped
            // rating of 0 would therefore load and fail only here.
            Assert.InRange(info.speed, 1, 360);
            Assert.InRange(info.braking, 1, 10000);
            Assert.InRange(info.acceleration, 1, 2000);
            Assert.False(string.IsNullOrWhiteSpace(info.carTemplate));
            Assert.False(string.IsNullOrWhiteSpace(info.image));
        }
        Assert.Equal(UnlockCondition.Purchase, vehicles.GetCarInfor(CarType.OldSedan)!.unlockCondition);
        // The two vehicles granted on the road say where they are granted.
        var red = vehicles.GetCarInfor(CarType.RedContainer)!;
        var yellow = vehicles.GetCarInfor(CarType.YellowConstructor)!;
        Assert.Equal(UnlockCondition.CompleteQuest, red.unlockCondition);
        Assert.Equal(UnlockCondition.CompleteQuest, yellow.unlockCondition);
        Assert.Contains("checkpoint 5", red.condition, StringComparison.Ordinal);
        Assert.Contains("checkpoint 10", yellow.condition, StringComparison.Ordinal);
        // Entries 0 to 6 are bought, each dearer than the one before, starting from the OldSedan
        // at 0. The vehicles granted on the road take no part in the price order.
        for (var i = 1; i <= 6; i++)
        {
            Assert.Equal(UnlockCondition.Purchase, vehicles.carInforList[i].unlockCondition);
            Assert.True(vehicles.carInforList[i].price > vehicles.carInforList[i - 1].price, "prices rise along the garage");
        }
        Assert.NotEmpty(vehicles.automaticCar);
    }

    [Fact]
    public void ShippedCharactersRewardsAndSoundsAreComplete()
    {
        var characters = Catalogues.Characters;
        Assert.Equal(10, characters.plonkoInforList.Count);
        for (var i = 0; i < 10; i++) Assert.Equal((Plonko)i, characters.GetPlonkoCharacterInfor((Plonko)i)!.plonko);
        Assert.Equal(0, characters.plonkoInforList[0].price);

        var rewards = Catalogues.Rewards;
        Assert.Equal([MiniGame.GlassBridge, MiniGame.Doremi, MiniGame.StretchingVehicle], rewards.rewardDatas.Select(r => r.miniGame));
        // Checkpoints must differ because GetRewardData returns the first match, so a second
        // reward at the same checkpoint could not be found by it.
        var gates = rewards.rewardDatas.Select(r => r.indexUnlock).ToList();
        Assert.Equal(gates.Count, gates.Distinct().Count());
        // Checkpoints 5 and 10 already grant vehicles; the mini-game awards are elsewhere.
        Assert.DoesNotContain(5, gates);
        Assert.DoesNotContain(10, gates);

        var sounds = Catalogues.Sounds;
        Assert.Equal(10, sounds.sounds.Length);
        // A sound is tied to its SoundEffect by position, and the name must repeat the enum member
        // at that position.
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(((SoundEffect)i).ToString(), sounds.sounds[i].name);
            Assert.NotEmpty(sounds.sounds[i].sounds);
            Assert.InRange(sounds.sounds[i].volume, 0.01f, 1f);
        }
    }

    public static TheoryData<string, string, string, string> BrokenVehicleFiles()
    {
        // Most rows break the shipped file by replacing one exact piece of its text. If that text
        // changes in the shipped file, Replace finds nothing, the JSON stays valid and the row
        // fails because no exception comes; the row has to be changed along with the data.
        var good = File.ReadAllText(Path.Combine(Catalogues.Directory, so_CarTemplate.FileName));
        // Each row holds the JSON, then the entry, field and part of the message expected. Numbers
        // go one past their limit, such as 361 for 360. The "sped" row keeps a valid speed beside
        // the misspelt one, so the complaint is about an unknown field and not a missing one.
        return new TheoryData<string, string, string, string>
        {
            { "{ not json", "", "", "is not valid JSON" },
            { "[]", "", "", "must hold one JSON object" },
            { good.Replace("\"speed\": 175", "\"speed\": 361"), "carInforList[1]", "speed", "outside 0..360" },
            { good.Replace("\"braking\": 3800", "\"braking\": 10001"), "carInforList[1]", "braking", "outside 0..10000" },
            { good.Replace("\"acceleration\": 750", "\"acceleration\": 2001"), "carInforList[1]", "acceleration", "outside 0..2000" },
            { good.Replace("\"price\": 1500", "\"price\": \"1500\""), "carInforList[1]", "price", "must be a whole number" },
            { good.Replace("\"carType\": \"TigerSedan\"", "\"carType\": \"GreenSedan\""), "carInforList[1]", "carType", "must describe TigerSedan" },
            { good.Replace("\"carType\": \"TigerSedan\"", "\"carType\": 1"), "carInforList[1]", "carType", "must be one of" },
            { good.Replace("\"condition\": \"Reach checkpoint 5 to unlock\"", "\"condition\": \" \""), "carInforList[7]", "condition", "must tell the player" },
            { good.Replace("\"image\": \"Sprites/Vehicles/OldSedan\",", ""), "carInforList[0]", "image", "is missing" },
            { good.Replace("\"speed\": 150", "\"sped\": 150, \"speed\": 150"), "carInforList[0]", "sped", "is not a known field" },
            { "{ \"carInforList\": [], \"automaticCar\": [] }", "", "carInforList", "has 0 entries" },
            { good.Replace("\"Pool/WhiteSedan\"", "\"\""), "automaticCar[0]", "", "must not be empty" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenVehicleFiles))]
    public void BrokenVehicleCatalogueNamesFileEntryAndField(string json, string entry, string field, string problem)
    {
        // Parse takes the text itself; the file name serves only to label the error.
        var ex = Assert.Throws<CatalogueException>(() => so_CarTemplate.Parse("vehicles.json", json));
        Assert.Equal("vehicles.json", ex.File);
        Assert.Equal(entry, ex.Entry);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith("vehicles.json", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BrokenCharacterRewardAndSoundFilesAreRefusedWithTheirPlace()
    {
        var characters = File.ReadAllText(Path.Combine(Catalogues.Directory, so_PlonkoCharacter.FileName));
        var ex = Assert.Throws<CatalogueException>(() => so_PlonkoCharacter.Parse("characters.json", characters.Replace("\"plonko\": \"Chef\"", "\"plonko\": \"Diver\"")));
        Assert.Equal(("plonkoInforList[7]", "plonko"), (ex.Entry, ex.Field));

        // The entry has one bad value and is otherwise complete, so the error can only point at
        // indexUnlock.
        ex = Assert.Throws<CatalogueException>(() => so_RewardData.Parse("rewards.json", "{\"rewardDatas\":[{\"indexUnlock\":-1,\"contentUnlock\":\"x\",\"rewardIcon\":\"y\",\"miniGame\":\"Doremi\"}]}"));
        Assert.Equal(("rewardDatas[0]", "indexUnlock"), (ex.Entry, ex.Field));
        ex = Assert.Throws<CatalogueException>(() => so_RewardData.Parse("rewards.json", "{\"rewardDatas\":[{\"indexUnlock\":1,\"contentUnlock\":\"x\",\"rewardIcon\":\"y\",\"miniGame\":\"Racing\"}]}"));
        Assert.Equal(("rewardDatas[0]", "miniGame"), (ex.Entry, ex.Field));

        var sounds = File.ReadAllText(Path.Combine(Catalogues.Directory, so_Sound.FileName));
        // Without its path the clip list of sound 5 is empty, which is refused just like a name
        // that differs from the enum's at that position.
        ex = Assert.Throws<CatalogueException>(() => so_Sound.Parse("sounds.json", sounds.Replace("\"Audio/Sfx/Jump\"", "")));
        Assert.Equal(("sounds[5]", "sounds"), (ex.Entry, ex.Field));
        ex = Assert.Throws<CatalogueException>(() => so_Sound.Parse("sounds.json", sounds.Replace("\"name\": \"Jump\"", "\"name\": \"Hop\"")));
        Assert.Equal(("sounds[5]", "name"), (ex.Entry, ex.Field));
    }

    [Fact]
    public void MissingCatalogueFileIsReportedWithItsName()
    {
        // The directory is not checked when set. Loading happens when Vehicles is read, so the
        // exception comes from there.
        Catalogues.Directory = Path.Combine(DataDir, "nowhere");
        var ex = Assert.Throws<CatalogueException>(() => Catalogues.Vehicles);
        Assert.Equal("vehicles.json", ex.File);
        Assert.Contains("cannot be read", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RewardLookupsTakeTheFirstMatchInListOrder()
    {
        var rewards = new so_RewardData
        {
            rewardDatas =
            [
                new RewardData { indexUnlock = 4, contentUnlock = "first", miniGame = MiniGame.Doremi },
                new RewardData { indexUnlock = 4, contentUnlock = "second", miniGame = MiniGame.GlassBridge },
                new RewardData { indexUnlock = 9, contentUnlock = "third", miniGame = MiniGame.Doremi },
            ],
        };
        // Checkpoint 4 is listed twice and the earlier entry wins. Likewise Doremi stands at 4 and
        // 9 and gives 4. A missing checkpoint gives null, a missing mini-game -1.
        Assert.Equal("first", rewards.GetRewardData(4)!.contentUnlock);
        Assert.Null(rewards.GetRewardData(5));
        Assert.Equal(4, rewards.GetCheckpointUnlock(MiniGame.Doremi));
        Assert.Equal(4, rewards.GetCheckpointUnlock(MiniGame.GlassBridge));
        Assert.Equal(-1, rewards.GetCheckpointUnlock(MiniGame.None));
        Assert.Equal(-1, rewards.GetCheckpointUnlock(MiniGame.StretchingVehicle));
    }

    [Fact]
    public void TemplateLookupsResolvePathsAndAnIndexOutsideTheListGivesNothing()
    {
        var truck = SceneObject.CreateTemplate("Truck");
        Templates.Register("Pool/OnlyTruck", truck);
        var sedan = SceneObject.CreateTemplate("Sedan");
        Templates.Register("Vehicles/OldSedan", sedan);
        var vehicles = Catalogues.Vehicles;
        // With one path in the list, whatever index is drawn must lead to the truck, so repeated
        // draws check the range of the random index.
        vehicles.automaticCar = ["Pool/OnlyTruck"];
        for (var i = 0; i < 20; i++) Assert.Same(truck, vehicles.GetAutomaticCar());
        Assert.Same(sedan, vehicles.GetCarTemplate(CarType.OldSedan));
        Assert.Null(vehicles.GetCarTemplate(CarType.TigerSedan)); // not built yet
        // None is 9, one past the last of the nine entries, so the lookup returns null and also
        // logs an error.
        Assert.Null(vehicles.GetCarInfor(CarType.None));
        Assert.Contains(Errors, e => e.Contains("None", StringComparison.Ordinal));
        Assert.Null(Catalogues.Characters.GetPlonkoCharacterInfor((Plonko)10));
    }

    [Fact]
    public void NamesAreTheFiftyInTheirOrderAndRandomNamesComeFromThem()
    {
        Assert.Equal(50, StringConst.names.Length);
        Assert.Equal(50, StringConst.names.Distinct().Count());
        Assert.Equal(("Liam", "Olivia", "Chloe"), (StringConst.names[0], StringConst.names[1], StringConst.names[49]));
        Assert.Equal("Aria", StringConst.names[33]);
        var seen = new HashSet<string>();
        // An even draw gives each of the 50 names about 40 turns in 2000, so missing even one is
        // very unlikely; the limit of 45 leaves room to spare.
        for (var i = 0; i < 2000; i++) seen.Add(StringConst.GetRandomName());
        // The first argument is the larger set: whatever was drawn must be in the list.
        Assert.Subset(StringConst.names.ToHashSet(), seen);
        Assert.True(seen.Count > 45, "every name can be drawn");
    }

    [Theory]
    [InlineData("GlassBridge", "Glass Bridge")]
    [InlineData("StretchingVehicle", "Stretching Vehicle")]
    [InlineData("Doremi", "Doremi")]
    [InlineData("MilitaryMonsterTruck", "Military Monster Truck")]
    public void DisplayNamesSpaceOutEveryCapitalButTheFirst(string member, string shown) => Assert.Equal(shown, DisplayName.Of(member));

    [Fact]
    public void TheGoldenCarIsShownWithoutTheMakerInItsMemberName()
    {
        // The spacing rule alone would keep the maker's name, so this kind needs a title of its
        // own, while mini-games follow the rule.
        Assert.Equal("Golden Supercar", DisplayName.Of(CarType.GoldenFerrari));
        Assert.Equal("Glass Bridge", DisplayName.Of(MiniGame.GlassBridge));
        foreach (var kind in Enum.GetValues<CarType>())
            Assert.DoesNotContain("Ferrari", DisplayName.Of(kind), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void EnumerationsKeepTheirStoredValues()
    {
        // Pinning the last member's number catches a member inserted or removed before it. Such a
        // change would shift the later values, and the vehicle, character and sound lists are
        // matched to their enums by position.
        Assert.Equal(9, (int)CarType.None);
        Assert.Equal(10, Enum.GetValues<Plonko>().Length);
        Assert.Equal(9, (int)SoundEffect.CoinAudio);
        Assert.Equal(8, (int)PoolType.Lambogini);
        Assert.Equal(4, (int)WeatherType.None);
        Assert.Equal(3, (int)MiniGame.StretchingVehicle);
        Assert.Equal(2, (int)ParticleType.Smoke);
        Assert.Equal(1, (int)UnlockCondition.CompleteQuest);
        Assert.Equal(1, (int)ItemType.Character);
    }
}
