/*
 * Checks how message codes are named and which message class belongs to each, using one hand-kept
 * table as the reference. Codes holds the number, the schema name and the expected member name;
 * the first two tests walk it against the descriptor, the SchemaNames rules and the MsgCode enum.
 * The remaining tests cover MsgCodeNames.ToText alone: its fallback to digits for numbers without
 * a member, and its promise to allocate nothing on repeated calls. A new code needs a row in Codes
 * and either a matching message or an entry in CodesWithoutClass.
 */
using Google.Protobuf.Reflection;
using Velmora.Protocol.Tests.Fixtures;
using Xunit;

namespace Velmora.Protocol.Tests;

public class MsgCodeNamesTests
{
    // Value, schema name and the member name the scripts dispatch on, as the protocol lists them.
    private static readonly (int Value, string SchemaName, string Member)[] Codes =
    [
        (0, "Login_Role_Cmd", "LoginRoleCmd"), (1, "Login_Role_Result", "LoginRoleResult"),
        (2, "Login_Res_Cmd", "LoginResCmd"), (3, "Login_Res_Result", "LoginResResult"),
        (4, "Login_Kickout_Result", "LoginKickoutResult"), (5, "System_UpdateItem_Result", "SystemUpdateItemResult"),
        (6, "System_Reconnect_Cmd", "SystemReconnectCmd"), (7, "System_Reconnect_Result", "SystemReconnectResult"),
        (8, "System_Server_Error", "SystemServerError"), (9, "Event_EventGeneral_Cmd", "EventEventGeneralCmd"),
        (10, "System_Adder_Cmd", "SystemAdderCmd"), (11, "Other_FanUpdate_Result", "OtherFanUpdateResult"),
        (12, "Other_SendGift_Cmd", "OtherSendGiftCmd"), (13, "Other_SendGift_Result", "OtherSendGiftResult"),
        (14, "Other_GetTvMoneyOnline_Cmd", "OtherGetTvMoneyOnlineCmd"),
        (15, "Other_GetTvMoneyOnline_Result", "OtherGetTvMoneyOnlineResult"),
        (16, "Other_GetTvMoneyOffline_Cmd", "OtherGetTvMoneyOfflineCmd"),
        (17, "Other_GetTvMoneyOffline_Result", "OtherGetTvMoneyOfflineResult"),
        (18, "Other_Sell_Cmd", "OtherSellCmd"), (19, "Other_Sell_Result", "OtherSellResult"),
        (20, "Other_StatusUpdate_Result", "OtherStatusUpdateResult"), (21, "Other_MergeItem_Cmd", "OtherMergeItemCmd"),
        (22, "Other_MergeItem_Result", "OtherMergeItemResult"), (23, "Other_Furniture_Cmd", "OtherFurnitureCmd"),
        (24, "Other_Furniture_Result", "OtherFurnitureResult"), (25, "Other_TuiGuang_Cmd", "OtherTuiGuangCmd"),
        (26, "Other_TuiGuang_Result", "OtherTuiGuangResult"), (27, "Other_BigRefresh_Result", "OtherBigRefreshResult"),
        (28, "Other_Mail_Cmd", "OtherMailCmd"), (29, "Other_Mail_Result", "OtherMailResult"),
        (30, "Other_Shop_Cmd", "OtherShopCmd"), (31, "Other_Shop_Result", "OtherShopResult"),
        (32, "Other_NiuDan_Cmd", "OtherNiuDanCmd"), (33, "Other_NiuDan_Result", "OtherNiuDanResult"),
        (34, "Other_Peixun_Cmd", "OtherPeixunCmd"), (35, "Other_Peixun_Result", "OtherPeixunResult"),
        (36, "Other_ItemUse_Cmd", "OtherItemUseCmd"), (37, "Other_ItemUse_Result", "OtherItemUseResult"),
        (38, "Other_ItemClick_Cmd", "OtherItemClickCmd"), (39, "Other_ItemClick_Result", "OtherItemClickResult"),
        (40, "Other_YardOp_Cmd", "OtherYardOpCmd"), (41, "Other_YardOp_Result", "OtherYardOpResult"),
        (42, "Other_NameChange_Cmd", "OtherNameChangeCmd"), (43, "Other_NameChange_Result", "OtherNameChangeResult"),
        (44, "Other_Game_Cmd", "OtherGameCmd"), (45, "Other_Game_Result", "OtherGameResult"),
        (46, "Other_Task_Cmd", "OtherTaskCmd"), (47, "Other_Task_Result", "OtherTaskResult"),
        (48, "Other_DailySign_Cmd", "OtherDailySignCmd"), (49, "Other_DailySign_Result", "OtherDailySignResult"),
        (50, "Other_DailyOnline_Cmd", "OtherDailyOnlineCmd"), (51, "Other_DailyOnline_Result", "OtherDailyOnlineResult"),
        (52, "Other_SumAdv_Cmd", "OtherSumAdvCmd"), (53, "Other_SumAdv_Result", "OtherSumAdvResult"),
        (54, "Other_Libao_Cmd", "OtherLibaoCmd"), (55, "Other_Libao_Result", "OtherLibaoResult"),
        (56, "Other_AdvAdd_Cmd", "OtherAdvAddCmd"), (57, "Other_AdvAdd_Result", "OtherAdvAddResult"),
        (58, "Other_DailyTask_Cmd", "OtherDailyTaskCmd"), (59, "Other_DailyTask_Result", "OtherDailyTaskResult"),
        (60, "Other_SkyGift_Cmd", "OtherSkyGiftCmd"), (61, "Other_SkyGift_Result", "OtherSkyGiftResult"),
        (62, "Other_Feedback_Cmd", "OtherFeedbackCmd"), (63, "Other_Feedback_Result", "OtherFeedbackResult"),
        (64, "Other_Broadcast_Result", "OtherBroadcastResult"), (65, "Other_Achieve_Cmd", "OtherAchieveCmd"),
        (66, "Other_Achieve_Result", "OtherAchieveResult"),
        (10000, "System_GM_Cmd", "SystemGmCmd"), (10001, "System_GM_Result", "SystemGmResult"),
    ];

    // Codes that no message of the schema pairs with.
    private static readonly int[] CodesWithoutClass = [2, 3, 5, 9, 10];

    /// <summary>
    /// Index 0 is enough because the schema declares a single enum, which GameMsgProtocolTests
    /// asserts.
    /// </summary>
    private static EnumDescriptor MsgCodeDescriptor => GameMsgProtocolReflection.Descriptor.EnumTypes[0];

    /// <summary>
    /// Three sources must give the same member name: the naming rule, the compiled enum and ToText.
    /// For example System_GM_Cmd must become SystemGmCmd, with GM recased, and not SystemGMCmd.
    /// </summary>
    [Fact]
    public void Every_member_is_named_from_its_schema_name_by_the_rule()
    {
        var values = MsgCodeDescriptor.Values;
        // Compares whole sequences, so a code that is added, removed, renumbered or moved in the
        // schema fails here before the loop starts.
        Assert.Equal(Codes.Select(c => (c.Value, c.SchemaName)), values.Select(v => (v.Number, v.Name)));
        foreach (var (value, schemaName, member) in Codes)
        {
            Assert.Equal(member, SchemaNames.MemberName(schemaName));
            // Enum.GetName gives null for a number without a member, so a missing member fails the
            // comparison.
            Assert.Equal(member, Enum.GetName((MsgCode)value));
            Assert.Equal(member, MsgCodeNames.ToText((ushort)value));
        }
    }

    [Fact]
    public void Codes_pair_with_the_class_named_by_dropping_the_last_underscore()
    {
        var file = GameMsgProtocolReflection.Descriptor;
        var paired = 0;
        foreach (var (value, schemaName, _) in Codes)
        {
            // Login_Role_Cmd leads to Login_RoleCmd, and System_Server_Error to
            // System_ServerError. The lookup gives null when the schema has no such message.
            var message = file.FindTypeByName<MessageDescriptor>(SchemaNames.PairedClassName(schemaName));
            // The exceptions are checked as well: once one of these codes gains a message, the
            // test fails until the code leaves the list.
            if (CodesWithoutClass.Contains(value))
            {
                Assert.Null(message);
                continue;
            }

            Assert.True(message is not null, schemaName);
            Assert.NotNull(typeof(MsgCode).Assembly.GetType(message.Name));
            paired++;
        }

        // 69 codes less the 5 without a class. The count guards against the loop passing because
        // pairs were skipped.
        Assert.Equal(64, paired);
    }

    /// <summary>
    /// The cases sit on both sides of each edge of the two code ranges: 66 and 67, 9999 and 10000,
    /// 10001 and 10002. The last is the largest ushort.
    /// </summary>
    [Theory]
    [InlineData(0, "LoginRoleCmd")]
    [InlineData(1, "LoginRoleResult")]
    [InlineData(6, "SystemReconnectCmd")]
    [InlineData(66, "OtherAchieveResult")]
    [InlineData(67, "67")]
    [InlineData(9999, "9999")]
    [InlineData(10000, "SystemGmCmd")]
    [InlineData(10001, "SystemGmResult")]
    [InlineData(10002, "10002")]
    [InlineData(12345, "12345")]
    [InlineData(65535, "65535")]
    public void Text_form_is_the_member_name_or_the_decimal_digits(int code, string text)
    {
        // The cases stay within 0 to 65535, so the cast loses nothing.
        Assert.Equal(text, MsgCodeNames.ToText((ushort)code));
    }

    [Fact]
    public void Text_form_allocates_nothing_once_a_code_has_been_seen()
    {
        // Mixes members from both ranges with 67 and 65535, which have no member, so the digit
        // texts must be reused too.
        ushort[] codes = [0, 1, 33, 66, 10000, 10001, 67, 65535];
        foreach (var code in codes)
        {
            // Besides checking that one string instance is returned, this pass lets every code be
            // seen once. It must run before the measurement, since a first call may allocate.
            Assert.Same(MsgCodeNames.ToText(code), MsgCodeNames.ToText(code));
        }

        // The counter belongs to the current thread, so tests running in parallel on other threads
        // do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 1000; round++)
        {
            // Looping over an array needs no enumerator object and the body makes no assertion, so
            // any growth over these 8000 calls comes from ToText.
            foreach (var code in codes)
            {
                MsgCodeNames.ToText(code);
            }
        }

        // Both arguments are evaluated before Assert.Equal runs, so whatever the assertion
        // allocates is not counted.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
