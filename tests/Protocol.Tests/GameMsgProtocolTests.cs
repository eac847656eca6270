/*
 * Compares the generated protocol classes with a hand-kept list of message names and with fixed
 * counts, so that a change to the schema or to its generated code shows up as a failing test. Two
 * kinds of test share SchemaOrder: facts that look at the whole file descriptor at once, and
 * theories that run once per message name through MessageNames. A name leads two ways, to a
 * MessageDescriptor through File and to the CLR class through ClassNamed, and the tests check that
 * both ends agree. Nothing is changed between tests, so they can run in any order.
 */
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Velmora.Protocol.Tests.Fixtures;
using Xunit;

namespace Velmora.Protocol.Tests;

// The schema as a whole: its figures, its message order and the shape every generated class shares.
public class GameMsgProtocolTests
{
    // The order that fixes each class's descriptor index; the peer's schema has exactly this order.
    private static readonly string[] SchemaOrder =
    [
        "Login_RoleCmd", "Login_RoleResult", "Other_GetTvMoneyOnlineCmd", "Other_GetTvMoneyOnlineResult",
        "Other_GetTvMoneyOfflineCmd", "Other_GetTvMoneyOfflineResult", "Other_DailyTaskCmd", "Other_DailyTaskResult",
        "Other_FurnitureCmd", "Other_FurnitureResult", "Other_SellCmd", "Other_SellResult", "Other_PeixunCmd",
        "Other_PeixunResult", "Other_ShopCmd", "Other_ShopResult", "Other_ItemClickCmd", "Other_ItemClickResult",
        "Other_NiuDanCmd", "Other_NiuDanResult", "Other_ItemUseCmd", "Other_ItemUseResult", "Other_SendGiftCmd",
        "Other_SendGiftResult", "Other_MergeItemCmd", "Other_MergeItemResult", "Other_TuiGuangCmd",
        "Other_TuiGuangResult", "Other_YardOpCmd", "Other_YardOpResult", "Other_NameChangeCmd",
        "Other_NameChangeResult", "Other_GameCmd", "Other_GameResult", "Other_TaskCmd", "Other_TaskResult",
        "Other_DailySignCmd", "Other_DailySignResult", "Other_DailyOnlineCmd", "Other_DailyOnlineResult",
        "Other_SumAdvCmd", "Other_SumAdvResult", "Other_LibaoCmd", "Other_LibaoResult", "Other_AchieveCmd",
        "Other_AchieveResult", "Other_SkyGiftCmd", "Other_SkyGiftResult", "Other_AdvAddCmd", "Other_AdvAddResult",
        "Other_FeedbackCmd", "Other_FeedbackResult", "SumAdvStatus", "DailyOnlineStatus", "DailySignStatus",
        "ActivityStatus", "Rank", "GameStatus", "GameIngStatus", "WrappedUser", "TaskStatus", "Task", "AdvAddStatus",
        "HomeScene", "TuiGuangStatus", "FurnitureStatus", "PeixunStatus", "Furniture", "AchieveStatus", "MergeStatus",
        "SellStatus", "SellItem", "SellResult", "TvStatus", "BagStatus", "CatStatus", "PlayerCurrency", "FanStatus",
        "Fan", "Other_FanUpdateResult", "Other_StatusUpdateResult", "Other_MailCmd", "Other_MailResult",
        "Other_BroadcastResult", "Mail", "Login_KickoutResult", "System_ReconnectCmd", "System_ReconnectResult",
        "System_PingCmd", "System_PingResult", "System_ServerError", "Other_BigRefreshResult", "System_GMCmd",
        "System_GMResult",
    ];

    /// <summary>
    /// Inside this class the bare name File means this descriptor, which carries the serialized
    /// schema embedded in the generated code.
    /// </summary>
    private static FileDescriptor File => GameMsgProtocolReflection.Descriptor;

    /// <summary>
    /// Gives one theory case per name, so a failure names the message concerned. It is public
    /// because MemberData looks for a public static member.
    /// </summary>
    public static TheoryData<string> MessageNames => new(SchemaOrder);

    /// <summary>
    /// The totals agree with the per-type table in Field_types_and_numbers_are_those_of_the_schema:
    /// 245 singular and 52 repeated fields make 297. A field added to the schema therefore needs
    /// both tests updated.
    /// </summary>
    [Fact]
    public void File_has_the_schemas_name_options_and_figures()
    {
        // Syntax and options are read from the descriptor's own proto form, rebuilt here from the
        // embedded bytes.
        var proto = FileDescriptorProto.Parser.ParseFrom(File.SerializedData);

        Assert.Equal("GameMsgProtocol.proto", File.Name);
        Assert.Equal("proto3", proto.Syntax);
        Assert.Equal(string.Empty, File.Package);
        Assert.Empty(File.Dependencies);
        Assert.Equal("com.dorvex.factory", proto.Options.JavaPackage);
        // Compares the options as a whole message, so a second option set beside the Java package
        // fails here even though the line above passes.
        Assert.Equal(new Google.Protobuf.Reflection.FileOptions { JavaPackage = "com.dorvex.factory" }, proto.Options);
        // The byte length also reacts to changes the counts miss, such as a field renamed to a
        // longer name.
        Assert.Equal(9430, File.SerializedData.Length);
        Assert.Equal(94, File.MessageTypes.Count);
        Assert.Equal(297, File.MessageTypes.Sum(m => m.Fields.InDeclarationOrder().Count));
        var code = Assert.Single(File.EnumTypes);
        Assert.Equal("MsgCode", code.Name);
        // Codes 0 to 66 make 67 values, and 10000 and 10001 bring them to 69.
        Assert.Equal(69, code.Values.Count);
        Assert.Empty(File.Services);
    }

    [Fact]
    public void Messages_stand_in_schema_order_and_each_class_descriptor_is_its_index()
    {
        // Comes before the loop because it also proves that both lists have the same length, so
        // indexing one by the other is sound.
        Assert.Equal(SchemaOrder, File.MessageTypes.Select(m => m.Name));
        for (var index = 0; index < SchemaOrder.Length; index++)
        {
            var type = ClassNamed(SchemaOrder[index]);
            var descriptor = (MessageDescriptor)type.GetProperty("Descriptor", BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
            // Reference identity, not equality: the class must hand out the very descriptor that
            // stands at this place in the file. The ClrType check below closes the circle from
            // descriptor back to class.
            Assert.Same(File.MessageTypes[index], descriptor);
            Assert.Equal(index, descriptor.Index);
            Assert.Same(type, descriptor.ClrType);
        }
    }

    [Fact]
    public void Field_types_and_numbers_are_those_of_the_schema()
    {
        var fields = File.MessageTypes.SelectMany(m => m.Fields.InDeclarationOrder()).ToList();
        (FieldType Type, int Singular, int Repeated)[] expected =
        [
            (FieldType.Int32, 146, 41), (FieldType.Int64, 15, 2), (FieldType.Double, 20, 0),
            (FieldType.Bool, 10, 3), (FieldType.String, 24, 1), (FieldType.Message, 30, 5),
        ];
        // Singular and repeated fields are counted apart. The pairs add up to the file's 297
        // fields, so a field of a type not listed here cannot go unnoticed by both tests.
        foreach (var (type, singular, repeated) in expected)
        {
            Assert.Equal(singular, fields.Count(f => f.FieldType == type && !f.IsRepeated));
            Assert.Equal(repeated, fields.Count(f => f.FieldType == type && f.IsRepeated));
        }

        // The unknown-field test relies on this bound: it sends field 20, which must stay unused
        // by the schema.
        Assert.Equal(19, fields.Max(f => f.FieldNumber));
        // && binds tighter than ||, so the last condition reads "has presence and is not a
        // message". It rules out proto3 optional scalars, for which an absent value would differ
        // from a default one.
        Assert.All(fields, f => Assert.False(f.IsMap || f.ContainingOneof is not null || f.HasPresence && f.FieldType != FieldType.Message));
        Assert.All(File.MessageTypes, m => Assert.Empty(m.NestedTypes));
        Assert.All(File.MessageTypes, m => Assert.Empty(m.EnumTypes));
        foreach (var message in File.MessageTypes)
        {
            var numbers = message.Fields.InDeclarationOrder().Select(f => f.FieldNumber);
            // Numbers run from 1 without gaps except in SellStatus, which jumps from 3 to 8. The
            // comparison is ordered, so fields must also be declared in rising number; a message
            // without fields gives an empty range.
            var expectedNumbers = message.Name == "SellStatus"
                ? [1, 2, 3, 8]
                : Enumerable.Range(1, message.Fields.InDeclarationOrder().Count);
            Assert.Equal(expectedNumbers, numbers);
        }
    }

    [Theory]
    [MemberData(nameof(MessageNames))]
    public void Class_has_the_shape_scripts_reach_by_name(string name)
    {
        var type = ClassNamed(name);
        var descriptor = File.FindTypeByName<MessageDescriptor>(name);

        Assert.True(type.IsPublic && type.IsSealed);
        Assert.NotNull(type.GetConstructor(Type.EmptyTypes));
        Assert.NotNull(type.GetConstructor([type]));
        Assert.NotNull(type.GetProperty("Parser", BindingFlags.Public | BindingFlags.Static));
        foreach (var field in descriptor.Fields.InDeclarationOrder())
        {
            var propertyName = SchemaNames.PropertyName(field.Name);
            // C# forbids a member named like its enclosing class, and the generator would alter
            // such a property's name, so the naming rule would no longer find it.
            Assert.NotEqual(name, propertyName);
            var property = type.GetProperty(propertyName, BindingFlags.Public | BindingFlags.Instance);
            Assert.True(property is not null, $"{name}.{propertyName}");
            // Repeated fields are exposed as collections without a setter, to be filled in place;
            // singular fields must be settable.
            Assert.Equal(field.IsRepeated, property.SetMethod is null);
            var constant = type.GetField(propertyName + "FieldNumber", BindingFlags.Public | BindingFlags.Static);
            // IsLiteral holds only for a const, which is why its value can be read below without
            // an instance.
            Assert.True(constant is { IsLiteral: true }, $"{name}.{propertyName}FieldNumber");
            Assert.Equal(field.FieldNumber, (int)constant.GetValue(null)!);
        }
    }

    [Theory]
    [MemberData(nameof(MessageNames))]
    public void Class_encodes_nothing_when_empty_and_keeps_unknown_fields(string name)
    {
        var parser = File.FindTypeByName<MessageDescriptor>(name).Parser;
        var empty = (IMessage)Activator.CreateInstance(ClassNamed(name))!;
        // Proto3 leaves default values off the wire, so a fresh message takes zero bytes.
        Assert.Empty(empty.ToByteArray());
        Assert.Equal(0, empty.CalculateSize());

        // Field 20 is beyond every message's numbers, so every class must carry it through.
        var withUnknown = parser.ParseFrom(Hex.Bytes("A0 01 05"));
        // The tag is 20 * 8 + 0 = 160, written as the varint A0 01, and 05 is the value. The bytes
        // must come back unchanged.
        Assert.Equal("A0 01 05", Hex.Of(withUnknown.ToByteArray()));
        // Unknown fields count in equality, so the comparison of the copy below also proves that
        // the copy constructor carried them over.
        Assert.NotEqual(empty, withUnknown);
        var copy = Activator.CreateInstance(ClassNamed(name), withUnknown);
        Assert.Equal(withUnknown, copy);
        Assert.NotSame(withUnknown, copy);
    }

    [Theory]
    [MemberData(nameof(MessageNames))]
    public void Text_setters_refuse_null_and_message_setters_accept_it(string name)
    {
        var type = ClassNamed(name);
        var message = (IMessage)Activator.CreateInstance(type)!;
        // Repeated fields are left out because their properties have no setter.
        foreach (var field in File.FindTypeByName<MessageDescriptor>(name).Fields.InDeclarationOrder().Where(f => !f.IsRepeated))
        {
            var property = type.GetProperty(SchemaNames.PropertyName(field.Name))!;
            if (field.FieldType == FieldType.String)
            {
                // A value is stored first so that the last check can show that the refused null
                // left it untouched.
                property.SetValue(message, "kept");
                // Reflection wraps what the setter throws, so the ArgumentNullException is found
                // as the inner exception.
                var error = Assert.Throws<TargetInvocationException>(() => property.SetValue(message, null));
                Assert.Equal("value", Assert.IsType<ArgumentNullException>(error.InnerException).ParamName);
                Assert.Equal("kept", property.GetValue(message));
            }
            else if (field.FieldType == FieldType.Message)
            {
                // Set to an instance first; otherwise the null read back could be just the initial
                // state.
                property.SetValue(message, Activator.CreateInstance(property.PropertyType));
                property.SetValue(message, null);
                Assert.Null(property.GetValue(message));
            }
        }
    }

    /// <summary>
    /// The schema has no package and the classes stand in the global namespace, so the bare message
    /// name is the full type name. A missing class throws here instead of giving a null that fails
    /// later.
    /// </summary>
    private static Type ClassNamed(string name) =>
        typeof(GameMsgProtocolReflection).Assembly.GetType(name, throwOnError: true)!;
}
