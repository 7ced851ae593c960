using System.Text.Json;

namespace Longroad.Game.Core;

/// <summary>A mini-game reward, awarded at one checkpoint.</summary>
public sealed class RewardData
{
    public int indexUnlock;

    /// <summary>Name of what is obtained, shown in the obtain pop-up.</summary>
    public string contentUnlock = "";

    /// <summary>Path of the pop-up icon.</summary>
    public string rewardIcon = "";

    public MiniGame miniGame;
}

/// <summary>The mini-game reward catalogue, in authored order (the first match wins in every lookup).</summary>
public sealed class so_RewardData
{
    public const string FileName = "rewards.json";

    public List<RewardData> rewardDatas = new();

    /// <summary>The first reward whose <see cref="RewardData.indexUnlock"/> is <paramref name="checkpointIndex"/>, or null.</summary>
    public RewardData? GetRewardData(int checkpointIndex)
    {
        for (var i = 0; i < rewardDatas.Count; i++)
            if (rewardDatas[i].indexUnlock == checkpointIndex) return rewardDatas[i];
        return null;
    }

    /// <summary>The checkpoint of the first reward that opens <paramref name="mini"/>; −1 if none does.</summary>
    public int GetCheckpointUnlock(MiniGame mini)
    {
        for (var i = 0; i < rewardDatas.Count; i++)
            if (rewardDatas[i].miniGame == mini) return rewardDatas[i].indexUnlock;
        return -1;
    }

    public static so_RewardData Load(string path) => CatalogueReader.Read(path, ReadCatalogue);

    public static so_RewardData Parse(string file, string json) => CatalogueReader.ReadText(file, json, ReadCatalogue);

    private static so_RewardData ReadCatalogue(CatalogueReader r, JsonElement root)
    {
        r.OnlyFields(root, "", "rewardDatas");
        var catalogue = new so_RewardData();
        var i = 0;
        foreach (var item in r.Array(root, "", "rewardDatas"))
        {
            var entry = $"rewardDatas[{i}]";
            var e = r.Object(item, entry);
            r.OnlyFields(e, entry, "indexUnlock", "contentUnlock", "rewardIcon", "miniGame");
            catalogue.rewardDatas.Add(new RewardData
            {
                indexUnlock = r.Int(e, entry, "indexUnlock", 0, int.MaxValue),
                contentUnlock = r.String(e, entry, "contentUnlock", allowEmpty: false),
                rewardIcon = r.String(e, entry, "rewardIcon", allowEmpty: false),
                miniGame = r.Enum<MiniGame>(e, entry, "miniGame"),
            });
            i++;
        }
        return catalogue;
    }
}
