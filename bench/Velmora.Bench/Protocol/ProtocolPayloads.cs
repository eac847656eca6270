/*
 * Builds the two messages that the login benchmarks encode and decode. FullLoginResult fills a
 * login result from literals and loop indices, and ReferenceStruct grows a generic Struct until it
 * reaches a given encoded size. Callers measure the login result first and pass its length to
 * ReferenceStruct, so the two payloads end up close in size. Nothing random or time-based goes in,
 * so the benchmark process and the process that prints the summary get the same sizes.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Velmora.Bench.Protocol;

/// <summary>A login result with every record and list filled, and a well-known message of like size.</summary>
public static class ProtocolPayloads
{
    public static Login_RoleResult FullLoginResult()
    {
        // The empty sub-messages (FanStatus, BagStatus and so on) must be set here: a message
        // field is null until assigned, and the loops below add straight into their lists.
        var user = new WrappedUser
        {
            UserId = 1_234_567_890_123,
            CatStatus = new CatStatus
            {
                CatName = "小橘猫 Marmalade",
                Clean = 81.5, Hunger = 42.25, Strength = 66.0, SellAbility = 12.75, StrengthUp = 1.5,
                StrengthRecoverSpeed = 0.125, Shape = 55.5, Hair = 73.0, Mood = 88.5, Birth = 1_700_000_000_000,
                HighestRank = 17, CurRank = 23, OfflineAdvTimeAdder = 2.5, AddShape = 3.25, AddHair = 1.75,
                AddMood = 4.5, RenameCard = 2, TodayRenameCardAdvTime = 1,
            },
            PlayerCurrency = new PlayerCurrency { Gold = 98_765_432_100, CompetitionPoints = 4321 },
            FanStatus = new FanStatus(),
            BagStatus = new BagStatus(),
            TvStatus = new TvStatus { CollectTime = 1_700_000_123_456, Gold = 5600 },
            CurSellEndTime = 1_700_000_999_000,
            FurnitureStatus = new FurnitureStatus(),
            PeixunStatus = new PeixunStatus(),
            HomeScene = new HomeScene(),
            CurTaskId = 1042,
            GameStatus = new GameStatus
            {
                TownRank = 3, CityRank = 12, HighestTownRank = 1, TownGameRemCnt = 2, CityGameRemCnt = 1,
                CountryGameTaken = true, TownScoreLastTime = 9800, CityScoreLastTime = 12_400,
                CountryScoreLastTime = 15_100, HighestCityRank = 5, Weight = { 10, 20, 30, 40, 50, 60 },
            },
            ActivityStatus = new ActivityStatus
            {
                DailyCanSign = true, OnlineCanSign = true, AdvCanSign = true, TotalOnlineTimeToday = 7_200_000,
                OnlineSigned = 3, AdvSigned = 4, TotalAdvWatched = 57, GoldAddedTime = 1_800, StrengthAddedTime = 900,
            },
            TaskStatus = new TaskStatus(),
            CurTuiGuangEndTime = 1_700_003_600_000,
            AchieveStatus = new AchieveStatus(),
        };

        // Every list filled here gets 32 entries. Changing the count changes the encoded size, and
        // the reference message follows it.
        for (var i = 0; i < 32; i++)
        {
            user.FanStatus.Fans.Add(new Fan { FanId = 100 + i, Exp = 1000 + (i * 137) });
            user.BagStatus.Code.Add(2000 + i);
            user.BagStatus.Cnt.Add(1 + (i * 3));
            // For i = 7 this gives Code 307, CurStar 2, InUse false and CurExp 1750.
            user.FurnitureStatus.Furniture.Add(new Furniture { Code = 300 + i, CurStar = i % 5, InUse = i % 2 == 0, CurExp = i * 250 });
            user.PeixunStatus.Taken.Add(40 + i);
            user.HomeScene.ShowTime.Add(1_700_000_000_000 + (i * 60_000));
            user.HomeScene.IsShow.Add(i % 3 != 0);
            user.HomeScene.HairIsShow.Add(i % 2 == 0);
            user.RemFreeNiudan.Add(i % 4 == 0);
            user.TaskStatus.Tasks.Add(new Task { TaskId = 5000 + i, Target = 10 + i, Pro = i, Award = 700 + i, Awardcount = 1 + i, State = i % 3 });
            user.AchieveStatus.Id.Add(60 + i);
            user.AchieveStatus.Step.Add(i % 6);
            user.AchieveStatus.CurCnt.Add(i * 11);
        }

        for (var i = 0; i < 8; i++)
        {
            user.SkyGiftIds.Add(900 + i);
            // The product is computed as int before it is widened to long. The largest here is 7 *
            // 3,600,000 = 25,200,000; it would overflow from i = 597.
            user.SkyGiftPickTime.Add(1_700_000_500_000 + (i * 3_600_000));
        }

        return new Login_RoleResult
        {
            ErrCode = 0,
            Wu = user,
            OfflineTime = 3_600_000,
            ExpectedGold = 12_345,
            HasNewMail = true,
            Adder = "cn-east-1",
        };
    }

    /// <summary>A <see cref="Struct"/> with numbers, texts, flags, a nested record and a list, grown to <paramref name="size"/> bytes or just past.</summary>
    public static Struct ReferenceStruct(int size)
    {
        var root = new Struct();
        // The size is measured again before each entry, so the result passes the target by less
        // than one entry. A size of zero or less gives an empty Struct. The keys "k0", "k1" and so
        // on are unique, so each pass adds an entry and the loop must end.
        for (var i = 0; root.CalculateSize() < size; i++)
        {
            var entry = new Struct();
            // Numbers in a Value are doubles, eight bytes whatever their value, so entries differ
            // in size only through the digits of i in the texts. For i = 3 the entry holds 1003,
            // "entry 3", false, 1.5 and the list 3, 4.
            entry.Fields["id"] = Value.ForNumber(1000 + i);
            entry.Fields["name"] = Value.ForString("entry " + i);
            entry.Fields["on"] = Value.ForBool(i % 2 == 0);
            entry.Fields["load"] = Value.ForNumber(i * 0.5);
            entry.Fields["tags"] = Value.ForList(Value.ForNumber(i), Value.ForNumber(i + 1));
            root.Fields["k" + i] = Value.ForStruct(entry);
        }

        return root;
    }
}
