/*
 * Pins the protobuf encoding of the game messages: the bytes written, the bytes accepted, and how
 * messages merge, clone and react to malformed input. Two static tables of named cases drive two
 * theories; xUnit receives only the names, and each theory looks its case up again. The helpers
 * Encodes, Decodes and Merges store factories rather than messages, so a run works on fresh
 * objects that it may change freely. An encoding case runs its build half first and its decode
 * half second, and a case can leave either one out. Behaviour that does not fit a table has its
 * own tests after the theories.
 */
using Google.Protobuf;
using Velmora.Protocol.Tests.Fixtures;
using Xunit;

namespace Velmora.Protocol.Tests;

// The wire examples the game server and the scripts agree on, hex in and hex out, in one table.
public class GameMsgProtocolEncodingTests
{
    /// <summary>
    /// A negative number is sign-extended to 64 bits before it is written, even for an int32 field.
    /// Its varint therefore has nine groups of seven set bits (FF, the top bit meaning that more
    /// follows) and a last byte 01 for the remaining bit: 9 * 7 + 1 = 64.
    /// </summary>
    private const string MinusOne = "FF FF FF FF FF FF FF FF FF 01";

    /// <summary>
    /// One wire example. <see cref="Build"/> (when given) must encode to <see cref="Encoded"/>;
    /// every input of <see cref="Decodes"/> must decode to an equal message (unless
    /// <see cref="DecodesToBuilt"/> is off) that encodes again to <see cref="Encoded"/>.
    /// </summary>
    public sealed record EncodingCase(
        MessageParser Parser,
        Func<IMessage>? Build,
        string Encoded,
        string[] Decodes,
        bool DecodesToBuilt = true,
        Action<IMessage>? CheckBuilt = null,
        Action<IMessage>? CheckDecoded = null);

    /// <summary>
    /// Rows come from Encodes or Decodes, with extra checks added by a with expression. Keys are
    /// set through the indexer, so a second row of the same name silently replaces the first. Bytes
    /// read as tag, then value, a tag being the field number times 8 plus the wire type: field 18
    /// as a varint is 18 * 8 + 0 = 144, which takes two bytes, 90 01. The value 300 is 2 * 128 +
    /// 44, written low seven bits first: 44 with the continuation bit is AC, then 02.
    /// </summary>
    private static readonly Dictionary<string, EncodingCase> Cases = new()
    {
        // Scalars at their defaults, absent and present sub-messages.
        ["empty reconnect command is the empty body"] = Encodes(() => new System_ReconnectCmd(), ""),
        ["reconnect user id alone"] = Encodes(() => new System_ReconnectCmd { UserId = 1 }, "08 01"),
        ["reconnect token follows as UTF-8"] = Encodes(() => new System_ReconnectCmd { UserId = 1, Token = "ab" }, "08 01 12 02 61 62"),
        ["login command with all texts empty"] = Encodes(() => new Login_RoleCmd(), ""),
        ["login command kid"] = Encodes(() => new Login_RoleCmd { Kid = "ab" }, "0A 02 61 62"),
        ["login result with empty wrapped user"] = Encodes(() => new Login_RoleResult { Wu = new WrappedUser() }, "12 00"),
        ["login result without wrapped user"] = Encodes(() => new Login_RoleResult(), "") with
        {
            CheckDecoded = On<Login_RoleResult>(m => Assert.Null(m.Wu)),
        },
        ["login result new mail flag"] = Encodes(() => new Login_RoleResult { HasNewMail = true }, "28 01"),
        ["mail command index"] = Encodes(() => new Other_MailCmd { Idx = 3 }, "08 03"),
        ["mail command index zero"] = Encodes(() => new Other_MailCmd { Idx = 0 }, ""),
        ["feedback result error zero"] = Encodes(() => new Other_FeedbackResult { ErrCode = 0 }, ""),
        ["contest command kind zero"] = Encodes(() => new Other_GameCmd { Type = 0 }, ""),
        ["contest command kind one"] = Encodes(() => new Other_GameCmd { Type = 1 }, "08 01"),
        ["sign-in command kind one"] = Encodes(() => new Other_DailySignCmd { Type = 1 }, "08 01"),
        ["sign-in command kind zero"] = Encodes(() => new Other_DailySignCmd(), ""),
        ["capsule draw command kind zero"] = Encodes(() => new Other_NiuDanCmd(), ""),
        ["yard command kind zero"] = Encodes(() => new Other_YardOpCmd(), ""),
        ["achievement command id zero"] = Encodes(() => new Other_AchieveCmd(), ""),
        ["broadcast with empty text and zero"] = Encodes(() => new Other_BroadcastResult(), ""),
        ["broadcast text and the int32 named repeated"] = Encodes(() => new Other_BroadcastResult { Msg = "hi", Repeated = 3 }, "0A 02 68 69 10 03"),
        ["gift pack command with empty code"] = Encodes(() => new Other_LibaoCmd { Code = "" }, ""),
        ["sky gift result leaves out the zero error"] = Encodes(() => new Other_SkyGiftResult { ErrCode = 0, Id = 7 }, "10 07"),
        ["daily task result kind alone"] = Encodes(() => new Other_DailyTaskResult { Type = 1 }, "10 01"),
        ["task result leaves out the zero error"] = Encodes(() => new Other_TaskResult { TaskId = 1001, SubTaskId = 2 }, "10 E9 07 18 02"),
        ["task command"] = Encodes(() => new Other_TaskCmd { CurTaskId = 1001, SubTaskId = 2, NextTaskId = 1002 }, "08 E9 07 10 02 18 EA 07"),
        ["task command with adder"] = Encodes(() => new Other_TaskCmd { CurTaskId = 1001, SubTaskId = 2, NextTaskId = 1002, Adder = "ab" }, "08 E9 07 10 02 18 EA 07 22 02 61 62"),
        ["training command"] = Encodes(() => new Other_PeixunCmd { ClassId = 5, Idx = 2, Choice = 3 }, "08 05 10 02 18 03"),
        ["shop command"] = Encodes(() => new Other_ShopCmd { ItemId = 12, Type = 1, Cnt = 3 }, "08 0C 10 01 18 03"),
        ["item click command"] = Encodes(() => new Other_ItemClickCmd { ItemId = 12, Type = 1, Idx = 4 }, "08 0C 10 01 18 04"),
        ["item click result numbers fields differently"] = Encodes(() => new Other_ItemClickResult { Type = 1, ItemId = 12, Idx = 4 }, "10 01 18 0C 20 04"),
        ["furniture result"] = Encodes(() => new Other_FurnitureResult { Type = 1, FurId = 30, ReplaceId = 31 }, "08 01 10 1E 18 1F"),
        ["name change command"] = Encodes(() => new Other_NameChangeCmd { Type = 1, Name = "ab" }, "08 01 12 02 61 62"),
        ["name of three Chinese characters is nine bytes"] = Encodes(() => new Other_NameChangeCmd { Name = "猫咪屋" }, "12 09 E7 8C AB E5 92 AA E5 B1 8B"),
        ["mail title of one Chinese character is three bytes"] = Encodes(() => new Mail { Title = "猫" }, "0A 03 E7 8C AB"),
        ["feedback command texts"] = Encodes(() => new Other_FeedbackCmd { Msg = "hi", Phone = "1" }, "0A 02 68 69 12 01 31"),
        ["sell command kind and index"] = Encodes(() => new Other_SellCmd { Type = 1, Idx = 2 }, "08 01 10 02"),
        ["sell status end time is field 8"] = Encodes(() => new SellStatus { CurSellEndTime = 1 }, "40 01"),
        ["promotion end time of 2^32 keeps 64 bits"] = Encodes(() => new TuiGuangStatus { TuiGuangEndTime = 1L << 32 }, "08 80 80 80 80 10"),
        ["promotion ad time"] = Encodes(() => new TuiGuangStatus { RemAdvTuiguangTime = 4 }, "28 04"),
        ["contest country flag"] = Encodes(() => new GameStatus { CountryGameTaken = true }, "30 01"),
        ["contest highest city rank is field 10"] = Encodes(() => new GameStatus { HighestCityRank = 5 }, "50 05"),
        ["activity daily flag"] = Encodes(() => new ActivityStatus { DailyCanSign = true }, "08 01"),
        ["activity online time is an int64 varint"] = Encodes(() => new ActivityStatus { TotalOnlineTimeToday = 300 }, "20 AC 02"),
        ["activity fields 8 and 9"] = Encodes(() => new ActivityStatus { GoldAddedTime = 1, StrengthAddedTime = 2 }, "40 01 48 02"),
        ["ad bonus record"] = Encodes(() => new AdvAddStatus { GoldAddedTime = 1, StrengthAddedTime = 2 }, "08 01 10 02"),
        ["daily online time 3600"] = Encodes(() => new Other_DailyOnlineResult { TotalOnlineTimeToday = 3600 }, "20 90 1C"),
        ["wrapped user two-byte tag of field 18"] = Encodes(() => new WrappedUser { CurTuiGuangEndTime = 1 }, "90 01 01"),
        ["wrapped user empty achievements in field 19"] = Encodes(() => new WrappedUser { AchieveStatus = new AchieveStatus() }, "9A 01 00"),
        ["contest result with standing"] = Encodes(() => new Other_GameResult { Type = 2, GameStatus = new GameStatus { TownRank = 3 } }, "08 02 12 02 08 03"),
        ["contest result with empty rank only"] = Encodes(() => new Other_GameResult { Rank = new Rank() }, "1A 00") with
        {
            CheckDecoded = On<Other_GameResult>(m =>
            {
                // The bytes 1A 00 are field 3 with length zero. The tag alone makes the
                // sub-message present, so an empty record and a missing one stay distinguishable
                // after decoding.
                Assert.NotNull(m.Rank);
                // Sub-messages whose tag never appeared must stay null rather than become empty
                // records, because callers could not tell the two apart otherwise.
                Assert.Null(m.GameStatus);
                Assert.Null(m.GameIngStatus);
            }),
        },
        ["sign-in result with empty status"] = Encodes(() => new Other_DailySignResult { DailySignStatus = new DailySignStatus() }, "12 00"),
        ["status push with empty cat"] = Encodes(() => new Other_StatusUpdateResult { CatStatus = new CatStatus() }, "0A 00"),
        ["channel online result"] = Encodes(() => new Other_GetTvMoneyOnlineResult { Type = 1, PlayerCurrency = new PlayerCurrency { Gold = 500 }, ExpectedGold = 60 }, "08 01 12 03 08 F4 03 20 3C"),
        ["channel offline result has expected gold as field 3"] = Encodes(() => new Other_GetTvMoneyOfflineResult { Type = 1, PlayerCurrency = new PlayerCurrency { Gold = 500 }, ExpectedGold = 60 }, "08 01 12 03 08 F4 03 18 3C"),
        ["all-zero currency in a channel result is still written"] = Encodes(() => new Other_GetTvMoneyOfflineResult { PlayerCurrency = new PlayerCurrency() }, "12 00"),
        ["all-zero currency in a shop result is still written"] = Encodes(() => new Other_ShopResult { PlayerCurrency = new PlayerCurrency() }, "22 00"),
        ["merge result with negative error"] = Encodes(() => new Other_MergeItemResult { ErrCode = -1, ItemId = 8, MergeStatus = 2 }, $"08 {MinusOne} 10 08 18 02"),

        // Negative int32 and int64 values take ten varint bytes.
        ["kick-out kind -1"] = Encodes(() => new Login_KickoutResult { Type = -1 }, $"08 {MinusOne}"),
        ["mail index -1"] = Encodes(() => new Other_MailCmd { Idx = -1 }, $"08 {MinusOne}"),
        ["channel gold -1"] = Encodes(() => new TvStatus { Gold = -1 }, $"10 {MinusOne}"),
        ["task state -1"] = Encodes(() => new Task { State = -1 }, $"30 {MinusOne}"),
        ["broadcast repeated -1"] = Encodes(() => new Other_BroadcastResult { Repeated = -1 }, $"10 {MinusOne}"),
        ["sign-in kind -1"] = Encodes(() => new Other_DailySignCmd { Type = -1 }, $"08 {MinusOne}"),
        ["collect time -1"] = Encodes(() => new Other_GetTvMoneyOnlineResult { CollectTime = -1 }, $"18 {MinusOne}"),

        // Doubles: eight little-endian bytes; -0.0 left out, NaN written and compared by bits.
        ["server load 0.5"] = Encodes(() => new System_GMResult { CpuLoad = 0.5 }, "21 00 00 00 00 00 00 E0 3F"),
        ["cat cleanliness 0.5"] = Encodes(() => new CatStatus { Clean = 0.5 }, "11 00 00 00 00 00 00 E0 3F"),
        ["cat hair addition under a two-byte tag"] = Encodes(() => new CatStatus { AddHair = 1.0 }, "81 01 00 00 00 00 00 00 F0 3F"),
        ["item use changes"] = Encodes(() => new Other_ItemUseResult { ItemId = 5, MoodChange = 1.5, HungerChange = -0.5 }, "08 05 11 00 00 00 00 00 00 F8 3F 19 00 00 00 00 00 00 E0 BF"),
        ["item use adder after the doubles"] = Encodes(() => new Other_ItemUseResult { ItemId = 5, CleanChange = 0.5, Adder = "x" }, "08 05 31 00 00 00 00 00 00 E0 3F 3A 01 78"),
        ["server load -0.0 is left out but differs from +0.0"] = Encodes(() => new System_GMResult { CpuLoad = -0.0 }, "") with
        {
            Decodes = [],
            CheckBuilt = m => Assert.NotEqual(new System_GMResult(), m),
        },
        ["cat cleanliness -0.0 differs from a fresh record"] = Encodes(() => new CatStatus { Clean = -0.0 }, "") with
        {
            Decodes = [],
            CheckBuilt = m => Assert.NotEqual(new CatStatus(), m),
        },
        ["mood change -0.0 decodes as +0.0"] = Encodes(() => new Other_ItemUseResult { ItemId = 5, MoodChange = -0.0 }, "08 05") with
        {
            DecodesToBuilt = false,
            CheckDecoded = On<Other_ItemUseResult>(m =>
            {
                // Compared as bits because 0.0 == -0.0 is true numerically. The field was left out
                // of the bytes, so the decoded value is the default +0.0, whose bits are all zero,
                // while -0.0 has the sign bit set.
                Assert.Equal(0L, BitConverter.DoubleToInt64Bits(m.MoodChange));
                // Message equality looks at the bits of a double too, so the sender's object and
                // the decoded one differ here. That is why this row switches DecodesToBuilt off.
                Assert.NotEqual(new Other_ItemUseResult { ItemId = 5, MoodChange = -0.0 }, m);
            }),
        },
        ["server load NaN keeps its bits"] = Encodes(() => new System_GMResult { CpuLoad = BitConverter.Int64BitsToDouble(0x7FF8_0000_0000_0001) }, "21 01 00 00 00 00 00 F8 7F") with
        {
            CheckDecoded = On<System_GMResult>(m =>
            {
                // The last hex digit is a NaN payload. A plain comparison of doubles would accept
                // any NaN, so only the raw bits show that the payload survived the round trip.
                Assert.Equal(0x7FF8_0000_0000_0001, BitConverter.DoubleToInt64Bits(m.CpuLoad));
                // Equal messages must hash alike, also when they hold a NaN, or they could not be
                // found again in a hash-based collection.
                Assert.Equal(new System_GMResult { CpuLoad = BitConverter.Int64BitsToDouble(0x7FF8_0000_0000_0001) }.GetHashCode(), m.GetHashCode());
                // double.NaN has other bits (00 00 00 00 00 00 F8 FF on the wire, as in the mood
                // change row below), so two messages that both hold a NaN can still be unequal.
                Assert.NotEqual(new System_GMResult { CpuLoad = double.NaN }, m);
            }),
        },
        ["mood change NaN is written"] = Encodes(() => new Other_ItemUseResult { MoodChange = double.NaN }, "11 00 00 00 00 00 00 F8 FF"),

        // Lists: numbers packed when written, read packed, unpacked or mixed; texts and messages one entry each.
        ["GM item ids packed, read unpacked and mixed"] = Encodes(() => new System_GMCmd { ItemId = { 1, 2, 3 } }, "1A 03 01 02 03", "18 01 18 02 1A 01 03"),
        ["GM two lists"] = Encodes(() => new System_GMCmd { ItemId = { 7 }, ItemCnt = { 2 } }, "1A 01 07 22 01 02", "18 07 20 02"),
        ["mail result indexes and one mail"] = Encodes(() => new Other_MailResult { Idx = { 1, 2 }, Mails = { new Mail { Title = "t" } } }, "0A 02 01 02 12 03 0A 01 74"),
        ["mail result with one default mail"] = Encodes(() => new Other_MailResult { Mails = { new Mail() } }, "12 00"),
        ["mail attachments"] = Encodes(() => new Mail { HasRead = true, AttachItem = { 5, 300 }, AttachCnt = { 1 } }, "18 01 2A 03 05 AC 02 32 01 01", "18 01 28 05 28 AC 02 30 01"),
        ["sky gift ids under two-byte tags"] = Encodes(() => new WrappedUser { SkyGiftIds = { 5, 300 } }, "82 01 03 05 AC 02", "80 01 05 80 01 AC 02"),
        ["sky gift pick times int64"] = Encodes(() => new WrappedUser { SkyGiftPickTime = { 1L << 32 } }, "8A 01 05 80 80 80 80 10", "88 01 80 80 80 80 10"),
        ["free draw flags, one byte each"] = Encodes(() => new WrappedUser { RemFreeNiudan = { true, false, true } }, "72 03 01 00 01", "70 01 70 00 70 01"),
        ["home scene lists"] = Encodes(() => new HomeScene { ShowTime = { 9 }, IsShow = { true }, HairIsShow = { false } }, "0A 01 09 12 01 01 1A 01 00", "08 09 10 01 18 00"),
        ["fans, the empty one included"] = Encodes(() => new FanStatus { Fans = { new Fan { FanId = 3 }, new Fan() } }, "0A 02 08 03 0A 00"),
        ["bag lists of different lengths"] = Encodes(() => new BagStatus { Code = { 1, 2 }, Cnt = { 5 } }, "0A 02 01 02 12 01 05", "08 01 08 02 10 05"),
        ["default furniture alone"] = Encodes(() => new Furniture(), ""),
        ["default furniture as a list element"] = Encodes(() => new FurnitureStatus { Furniture = { new Furniture() } }, "0A 00"),
        ["furniture in use"] = Encodes(() => new FurnitureStatus { Furniture = { new Furniture { Code = 12, InUse = true } } }, "0A 04 08 0C 18 01"),
        ["task list"] = Encodes(() => new TaskStatus { Tasks = { new Task { TaskId = 101, State = 2 } } }, "0A 04 08 65 30 02"),
        ["achievement lists of different lengths"] = Encodes(() => new AchieveStatus { Id = { 1, 2 }, Step = { 3 } }, "0A 02 01 02 12 01 03"),
        ["training taken, unpacked and mixed"] = Encodes(() => new PeixunStatus { Taken = { 1, 2 } }, "0A 02 01 02", "08 01 08 02", "0A 01 01 08 02"),
        ["merge papers"] = Encodes(() => new MergeStatus { UnlockPapers = { 7 } }, "0A 01 07"),
        ["merge papers empty"] = Encodes(() => new MergeStatus(), ""),
        ["contest weights"] = Encodes(() => new GameStatus { Weight = { 1, 2 } }, "5A 02 01 02", "58 01 58 02", "58 01 5A 01 02"),
        ["rank names one entry each"] = Encodes(() => new Rank { Name = { "a", "b" } }, "12 01 61 12 01 62"),
        ["rank empty name is written too"] = Encodes(() => new Rank { Name = { "", "b" } }, "12 00 12 01 62"),
        ["sale items"] = Encodes(() => new SellStatus { SellItems = { new SellItem { ItemId = 3 } } }, "0A 02 08 03"),
        ["sale item all zero"] = Encodes(() => new SellStatus { SellItems = { new SellItem() } }, "0A 00"),
        ["sell command fans"] = Encodes(() => new Other_SellCmd { FanId = { 5, 300 } }, "1A 03 05 AC 02", "18 05 18 AC 02"),
        ["promotion command with empty list"] = Encodes(() => new Other_TuiGuangCmd { Type = 2 }, "08 02"),
        ["fan push lists of different lengths"] = Encodes(() => new Other_FanUpdateResult { FanId = { 7 } }, "0A 01 07", "08 07"),
        ["sign-in status"] = Encodes(() => new DailySignStatus { Items = { 101, 102 }, Cnt = { 1, 2 }, Signed = 2, SignedToday = true }, "0A 02 65 66 12 02 01 02 18 02 20 01", "08 65 08 66 10 01 10 02 18 02 20 01", "08 65 0A 01 66 12 02 01 02 18 02 20 01"),
        ["training result"] = Encodes(() => new Other_PeixunResult { ClassId = 5, QuestionId = { 11, 12, 13 }, Idx = 2, Correct = true }, "08 05 12 03 0B 0C 0D 18 02 20 01", "08 05 10 0B 10 0C 10 0D 18 02 20 01", "08 05 12 03 0B 0C 0D 18 02 20 02"),
        ["capsule draw result keeps zero elements"] = Encodes(() => new Other_NiuDanResult { Type = 2, Category = { 1, 0 }, ItemId = { 101, 7 }, Cost = 100, RemAdvFreeTime = 3 }, "08 02 12 02 01 00 1A 02 65 07 28 64 30 03"),
        ["capsule draw categories unpacked"] = Encodes(() => new Other_NiuDanResult { Category = { 4, 9 } }, "12 02 04 09", "10 04 10 09"),
        ["gift command"] = Encodes(() => new Other_SendGiftCmd { GiftId = { 3, 5 }, Cnt = { 1, 2 }, FanId = 7 }, "0A 02 03 05 12 02 01 02 18 07"),
        ["gift id 300"] = Encodes(() => new Other_SendGiftCmd { GiftId = { 300 } }, "0A 02 AC 02", "08 AC 02"),
        ["gift result"] = Encodes(() => new Other_SendGiftResult { GiftId = { 3 }, Cnt = { 2 }, FanId = 7, CurExp = 40 }, "0A 01 03 12 01 02 18 07 20 28"),

        // Decoding: last value wins, any non-zero bool is true, sub-messages merge, absent ones stay null.
        ["int32 given twice keeps the second"] = Decodes<Login_KickoutResult>("08 01 08 02", "08 02", m => Assert.Equal(2, m.Type)),
        ["int32 takes the low 32 bits of a wider varint"] = Decodes<Login_KickoutResult>("08 85 80 80 80 10", "08 05", m => Assert.Equal(5, m.Type)),
        ["bool true for any non-zero varint"] = Decodes<Login_RoleResult>("28 02", "28 01", m => Assert.True(m.HasNewMail)),
        ["repeated sub-message occurrences merge"] = Decodes<Other_GameResult>("12 02 08 03 12 02 10 04", "12 04 08 03 10 04", m =>
        {
            // The input holds field 2 twice, first with TownRank 3 and then with CityRank 4. A
            // decoder that replaced the first occurrence by the second would give TownRank 0 here.
            Assert.Equal(3, m.GameStatus.TownRank);
            // Both values end up in one object, which is why the expected bytes hold a single
            // sub-message of length 4 instead of two of length 2.
            Assert.Equal(4, m.GameStatus.CityRank);
        }),
        ["empty login result body leaves the wrapped user null"] = Decodes<Login_RoleResult>("", "", m => Assert.Null(m.Wu)),
        ["sell result with only its kind has null records"] = Decodes<Other_SellResult>("08 01", "08 01", m =>
        {
            // Only the kind was in the input, so none of the sub-messages may be created on the
            // way. Code that reads them has to expect null.
            Assert.Null(m.SellStatus);
            Assert.Null(m.SellResult);
            Assert.Null(m.PlayerCurrency);
        }),
        ["status push with empty body has no cat"] = Decodes<Other_StatusUpdateResult>("", "", m => Assert.Null(m.CatStatus)),
        ["big refresh with only an empty task list"] = Decodes<Other_BigRefreshResult>("12 00", "12 00", m =>
        {
            // A zero-length field 2 creates the record, and its list is then an empty collection,
            // not null.
            Assert.NotNull(m.TaskStatus);
            Assert.Empty(m.TaskStatus.Tasks);
            // Presence is decided field by field: receiving one sub-message does not bring its
            // siblings into being.
            Assert.Null(m.GameStatus);
        }),
        ["sign-in result without status"] = Decodes<Other_DailySignResult>("08 01", "08 01", m => Assert.Null(m.DailySignStatus)),
        ["all-zero currency decodes present"] = Decodes<Other_GetTvMoneyOnlineResult>("12 00", "12 00", m => Assert.Equal(new PlayerCurrency(), m.PlayerCurrency)),
        ["replacement characters travel as UTF-8"] = Encodes(() => new System_ServerError { ErrorMsg = "\uFFFDa" }, "0A 04 EF BF BD 61"),

        // Unknown fields: kept as read, written back after the known fields.
        ["unknown field number kept and written last"] = Decodes<Login_KickoutResult>("A0 01 05 08 01", "08 01 A0 01 05", m => Assert.Equal(1, m.Type)),
        ["known number with an unexpected wire type kept as unknown"] = Decodes<Login_KickoutResult>("0D 01 02 03 04", "0D 01 02 03 04", m => Assert.Equal(0, m.Type)),
        ["unknown length-delimited field kept"] = Decodes<System_PingCmd>("12 02 61 62", "12 02 61 62", m => Assert.NotEqual(new System_PingCmd(), m)),
        ["unknown fields inside a sub-message kept"] = Decodes<Login_RoleResult>("12 03 A0 01 05", "12 03 A0 01 05", m => Assert.NotEqual(new WrappedUser(), m.Wu)),

        // Text setters refuse null and keep what they held.
        ["server error text refuses null"] = Encodes(() => new System_ServerError { ErrorMsg = "x" }, "0A 01 78") with
        {
            CheckBuilt = On<System_ServerError>(m => RefusesNull(() => m.ErrorMsg = null!, () => m.ErrorMsg, "x")),
        },
        ["broadcast text refuses null"] = Encodes(() => new Other_BroadcastResult { Msg = "hi" }, "0A 02 68 69") with
        {
            CheckBuilt = On<Other_BroadcastResult>(m => RefusesNull(() => m.Msg = null!, () => m.Msg, "hi")),
        },
        ["gift pack code refuses null"] = Encodes(() => new Other_LibaoCmd { Code = "ab" }, "0A 02 61 62") with
        {
            CheckBuilt = On<Other_LibaoCmd>(m => RefusesNull(() => m.Code = null!, () => m.Code, "ab")),
        },
    };

    /// <summary>
    /// Hands out names instead of cases because strings can be serialised by the test runner, which
    /// lets it list and run each row by itself. A row added to the table is picked up without
    /// further changes.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Runs one row in both directions. Rows are compared as hex text, so Encoded has to be written
    /// exactly as Hex.Of prints it, upper-case with single spaces; the inputs are less strict,
    /// since Hex.Bytes removes spaces before parsing. A failing assertion ends the row, so later
    /// inputs of the same row are not tried.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Encodes_and_decodes_as_the_wire_examples(string name)
    {
        var example = Cases[name];
        // Rows made by Decodes have no builder and go straight to the inputs below.
        if (example.Build is { } build)
        {
            var built = build();
            // Fields are expected in ascending number whatever the order in the object
            // initialiser, and scalars at their default leave no bytes at all.
            Assert.Equal(example.Encoded, Hex.Of(built.ToByteArray()));
            // The size is calculated apart from the writing, and enclosing messages use it as
            // their length prefix, so the two must agree. For "08 01 12 02 61 62" it has to be 6.
            Assert.Equal(Hex.Bytes(example.Encoded).Length, built.CalculateSize());
            // Comes after the encoding checks because a check may call setters on the object, as
            // the rows that assign null do. Nothing below uses this instance again.
            example.CheckBuilt?.Invoke(built);
        }

        // For rows from Encodes the first input is the expected encoding itself, followed by any
        // alternative spellings. The two rows with an empty array skip this loop, since their -0.0
        // would not come back.
        foreach (var input in example.Decodes)
        {
            var decoded = example.Parser.ParseFrom(Hex.Bytes(input));
            // There is nothing to compare with when the row has no builder, and the comparison
            // would fail on purpose-made rows whose value does not survive the trip, such as -0.0
            // returning as +0.0.
            if (example.Build is not null && example.DecodesToBuilt)
            {
                // Builds a second object rather than reusing the one above, so whatever CheckBuilt
                // did to that one has no influence here.
                Assert.Equal(example.Build(), decoded);
            }

            // However the input was spelled, it must be written in the one expected form. The list
            // input "18 01 18 02 1A 01 03", for instance, mixes single entries and a packed run
            // and comes out as "1A 03 01 02 03".
            Assert.Equal(example.Encoded, Hex.Of(decoded.ToByteArray()));
            // Holds what equality and bytes cannot show, such as whether an absent sub-message is
            // null. Rows from Decodes depend on it, as they have no built message to be compared
            // with.
            example.CheckDecoded?.Invoke(decoded);
        }
    }

    /// <summary>
    /// Merge creates the target, merges into it and returns it; Expected creates the message it
    /// must equal. Both are functions because merging changes its target and may share list
    /// elements with the incoming message.
    /// </summary>
    public sealed record MergeCase(Func<IMessage> Merge, Func<IMessage> Expected);

    /// <summary>
    /// A row made with Merges gives target, incoming and expected, in that order. Since a default
    /// scalar cannot be told from one never set, merging skips it: gold 900 merged with gold 0
    /// stays 900. Lists are appended in order without matching ids, and sub-messages are merged by
    /// the same rules. The last two rows use the constructor directly because they need parsed
    /// bytes or a null. As in the other table, a repeated name replaces the earlier row.
    /// </summary>
    private static readonly Dictionary<string, MergeCase> MergeCases = new()
    {
        ["a zero scalar leaves the value"] = Merges(() => new Login_KickoutResult { Type = 5 }, () => new Login_KickoutResult(), () => new Login_KickoutResult { Type = 5 }),
        ["a non-zero scalar replaces the value"] = Merges(() => new Login_KickoutResult { Type = 5 }, () => new Login_KickoutResult { Type = 6 }, () => new Login_KickoutResult { Type = 6 }),
        ["a false flag leaves true"] = Merges(() => new ActivityStatus { DailyCanSign = true }, () => new ActivityStatus(), () => new ActivityStatus { DailyCanSign = true }),
        ["an empty text leaves the text"] = Merges(() => new System_ServerError { ErrorMsg = "x" }, () => new System_ServerError(), () => new System_ServerError { ErrorMsg = "x" }),
        ["fans append, three and three make six"] = Merges(
            () => new WrappedUser { FanStatus = Fans(1, 2, 3), PlayerCurrency = new PlayerCurrency { Gold = 900 } },
            () => new WrappedUser { FanStatus = Fans(1, 2, 3), PlayerCurrency = new PlayerCurrency { Gold = 0 } },
            () => new WrappedUser { FanStatus = Fans(1, 2, 3, 1, 2, 3), PlayerCurrency = new PlayerCurrency { Gold = 900 } }),
        ["tasks append without matching ids"] = Merges(
            () => new TaskStatus { Tasks = { new Task { TaskId = 1 }, new Task { TaskId = 2 } } },
            () => new TaskStatus { Tasks = { new Task { TaskId = 1 }, new Task { TaskId = 2 } } },
            () => new TaskStatus { Tasks = { new Task { TaskId = 1 }, new Task { TaskId = 2 }, new Task { TaskId = 1 }, new Task { TaskId = 2 } } }),
        ["nested lists append"] = Merges(
            () => new Other_GameResult { Rank = new Rank { Score = { 1, 2 } } },
            () => new Other_GameResult { Rank = new Rank { Score = { 3 } } },
            () => new Other_GameResult { Rank = new Rank { Score = { 1, 2, 3 } } }),
        ["sub-records merge in turn or are copied in"] = Merges(
            () => new Other_DailyOnlineResult { IdxThisTime = { 0, 1 }, DailyOnlineStatus = new DailyOnlineStatus { Items = { 4 }, Signed = 2 } },
            () => new Other_DailyOnlineResult { IdxThisTime = { 2 }, DailyOnlineStatus = new DailyOnlineStatus { Items = { 5 } } },
            () => new Other_DailyOnlineResult { IdxThisTime = { 0, 1, 2 }, DailyOnlineStatus = new DailyOnlineStatus { Items = { 4, 5 }, Signed = 2 } }),
        ["an absent sub-record is created from the incoming one"] = Merges(
            () => new Other_DailyOnlineResult(),
            () => new Other_DailyOnlineResult { DailyOnlineStatus = new DailyOnlineStatus { Signed = 3 } },
            () => new Other_DailyOnlineResult { DailyOnlineStatus = new DailyOnlineStatus { Signed = 3 } }),
        ["unknown fields are added"] = new(
            () =>
            {
                // The tag A0 01 is 32 + 128 = 160, so field 20 as a varint, a number this message
                // does not know. Parsing is the way to get such a field into the object.
                var target = Login_KickoutResult.Parser.ParseFrom(Hex.Bytes("A0 01 05"));
                // Brings another unknown field, A8 01 = 168, so number 21, together with Type 1.
                // The result must hold both unknown fields and the new Type, which is what the
                // expected bytes below spell out.
                target.MergeFrom(Login_KickoutResult.Parser.ParseFrom(Hex.Bytes("A8 01 06 08 01")));
                return target;
            },
            () => Login_KickoutResult.Parser.ParseFrom(Hex.Bytes("08 01 A0 01 05 A8 01 06"))),
        ["merging none changes nothing"] = new(
            () =>
            {
                var target = new Login_KickoutResult { Type = 5 };
                // The cast selects the overload that takes a message, because MergeFrom also
                // exists for encoded input and a bare null would not say which is meant. A null
                // message must be ignored, not throw.
                target.MergeFrom((Login_KickoutResult)null!);
                return target;
            },
            () => new Login_KickoutResult { Type = 5 }),
    };

    /// <summary>
    /// Like CaseNames, gives the runner plain strings and follows the table.
    /// </summary>
    public static TheoryData<string> MergeCaseNames => new(MergeCases.Keys);

    /// <summary>
    /// Compares whole messages, so list order, nested records and unknown fields count as well as
    /// the scalars. The expected message is built separately and shares no objects with the merged
    /// one.
    /// </summary>
    [Theory]
    [MemberData(nameof(MergeCaseNames))]
    public void Merges_as_the_examples(string name)
    {
        var example = MergeCases[name];
        Assert.Equal(example.Expected(), example.Merge());
    }

    /// <summary>
    /// Sets merging and cloning side by side: a merge puts the incoming list elements themselves
    /// into the target, whereas a clone has its own copy at each level tested. Code that changes an
    /// element after a merge therefore changes it in both messages.
    /// </summary>
    [Fact]
    public void Merged_list_elements_are_the_incoming_objects_and_clones_are_deep()
    {
        var incoming = new TaskStatus { Tasks = { new Task { TaskId = 7 } } };
        var target = new TaskStatus();
        target.MergeFrom(incoming);
        // Equality would pass for a copy too; only a reference check shows that the task is
        // shared.
        Assert.Same(incoming.Tasks[0], target.Tasks[0]);

        var user = new WrappedUser { FanStatus = Fans(1), SkyGiftIds = { 4 } };
        var clone = user.Clone();
        // Checked before the clone is changed below, because adding an id makes the two unequal.
        Assert.Equal(user, clone);
        Assert.NotSame(user.FanStatus, clone.FanStatus);
        // Looks one level deeper than the line above: a new FanStatus could still hold the same
        // Fan objects.
        Assert.NotSame(user.FanStatus.Fans[0], clone.FanStatus.Fans[0]);
        // Tests the list of numbers by changing it, since its elements have no identity to
        // compare. If the clone shared the list, the user would now hold two ids instead of one.
        clone.SkyGiftIds.Add(5);
        Assert.Single(user.SkyGiftIds);
    }

    // The fields before the fault stay; the caller gets the decode error.
    [Theory]
    [InlineData("08 FF")]                     // truncated varint
    [InlineData("21 00 00 00")]               // truncated double
    [InlineData("0A 05 61")]                  // length beyond the end
    [InlineData("12 05 08 01")]               // sub-message longer than the input
    [InlineData("00 01")]                     // field number 0
    [InlineData("0E 01")]                     // wire type 6 does not exist
    [InlineData("0F 01")]                     // wire type 7 does not exist
    [InlineData("0A FF FF FF FF 0F")]         // negative length
    public void Malformed_input_fails_with_a_decode_error(string fault)
    {
        // Created here and filled with MergeFrom, not through a parser, because a parser that
        // throws returns no message and the fields read so far could not be inspected.
        var message = new System_GMResult();
        // The valid prefix 08 03 sets Type to 3 before the faulty bytes are reached, which gives
        // the last assertion something to find.
        var error = Record.Exception(() => message.MergeFrom(Hex.Bytes("08 03 " + fault)));
        // IsType demands this exact exception type. It also fails when nothing was thrown, as the
        // recorded error is then null.
        Assert.IsType<InvalidProtocolBufferException>(error);
        // In the row "08 FF" the fault is in a second value for Type itself: its varint breaks off
        // before it can be assigned, so the earlier 3 must remain.
        Assert.Equal(3, message.Type);
    }

    // NOTE: Google.Protobuf 3.26.1 is pinned because later runtimes refuse invalid UTF-8 in a
    // text field; the game server's texts must still decode, with replacement characters.
    [Fact]
    public void Invalid_utf8_text_decodes_with_replacement_characters()
    {
        // The text is two bytes long. FF cannot occur in valid UTF-8 and turns into U+FFFD, while
        // the 61 after it still decodes as "a". The original byte is lost: written again, the text
        // becomes the four bytes EF BF BD 61, as a row of the table shows.
        var message = System_ServerError.Parser.ParseFrom(Hex.Bytes("0A 02 FF 61"));
        Assert.Equal("\uFFFDa", message.ErrorMsg);
    }

    /// <summary>
    /// Makes a row that is checked in both directions: the expected encoding is also the first
    /// input, and alsoDecodes adds other spellings of the same message. The parser is reached
    /// through the descriptor of a new T, because the static Parser property is not available on a
    /// type parameter. The builder is wrapped in a lambda since T is not known to be a reference
    /// type, which delegate variance would require.
    /// </summary>
    private static EncodingCase Encodes<T>(Func<T> build, string encoded, params string[] alsoDecodes)
        where T : IMessage<T>, new() =>
        new(new T().Descriptor.Parser, () => build(), encoded, [encoded, .. alsoDecodes]);

    /// <summary>
    /// Makes a row that only decodes, for input no builder would produce, such as 28 02 for a true
    /// flag, which is written back as 28 01. With a null builder the theory skips both encoding and
    /// the equality check, so the check passed here has to cover the values of interest.
    /// </summary>
    private static EncodingCase Decodes<T>(string input, string reencoded, Action<T> check)
        where T : IMessage<T>, new() =>
        new(new T().Descriptor.Parser, null, reencoded, [input], CheckDecoded: On(check));

    /// <summary>
    /// Keeps all three messages as one type T, so the typed MergeFrom is used and a row cannot mix
    /// message types by accident. Nothing is built until the theory calls the functions.
    /// </summary>
    private static MergeCase Merges<T>(Func<T> target, Func<T> incoming, Func<T> expected)
        where T : IMessage<T> =>
        new(() =>
        {
            // Creates the target anew for each call, since the next line changes it.
            var merged = target();
            merged.MergeFrom(incoming());
            return merged;
        }, () => expected());

    /// <summary>
    /// Gives each id its own new Fan, in the order passed and with duplicates kept, so Fans(1, 2,
    /// 3, 1, 2, 3) describes the appended result of a merge.
    /// </summary>
    private static FanStatus Fans(params int[] ids)
    {
        var status = new FanStatus();
        status.Fans.AddRange(ids.Select(id => new Fan { FanId = id }));
        return status;
    }

    /// <summary>
    /// Lets a row state its check against the concrete message type while the record stores one
    /// common delegate type. If the message is not a T the cast throws and the test fails.
    /// </summary>
    private static Action<IMessage> On<T>(Action<T> check) => message => check((T)message);

    /// <summary>
    /// Both functions must work on the same message: setNull tries the assignment and get reads the
    /// property afterwards. The order matters, because the last check is about what the failed
    /// assignment left behind.
    /// </summary>
    private static void RefusesNull(Action setNull, Func<string> get, string kept)
    {
        // Assert.Throws accepts this exact type only, so a NullReferenceException from deeper in
        // the setter would fail the test.
        var error = Assert.Throws<ArgumentNullException>(setNull);
        // The implicit parameter of a property setter is called value, and that is the name the
        // exception has to report.
        Assert.Equal("value", error.ParamName);
        // Shows that null is rejected before the field is written; a setter that stored first and
        // checked later would throw as well but lose the text.
        Assert.Equal(kept, get());
    }
}
