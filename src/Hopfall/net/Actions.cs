/*
 * Describes four server requests, each as a GameAction that knows which parameters to write and
 * which answer layout to read. ActionFactory finds these classes by name, so the digits in a class
 * name must equal the id given to Net.Send, and the parameterless constructor must stay. Sending
 * calls SendParameter; once an answer arrives, DecodePackage fills actionResult and
 * GetResponseData hands it to the callback. The keys read from p are the ones callers set, while
 * WireParams holds the names used on the wire.
 */
using Hopfall.Protocol;

namespace Hopfall;

/// <summary>Which branch server serves an account.</summary>
public class Action17002 : GameAction
{
    /// <summary>
    /// Null until DecodePackage has run. Net.Send makes a new action object for each request, so
    /// one request's result never overwrites another's.
    /// </summary>
    ActionResult? actionResult;
    public Action17002() : base(MessageDefine.MS_GetDivideServerIP) { }

    /// <summary>
    /// Without a pid, Get returns null and writeString then leaves the whole parameter out instead
    /// of sending it empty.
    /// </summary>
    protected override void SendParameter(NetWriter writer, ActionParam p) => writer.writeString(WireParams.Pid, p.Get<string>("pid"));

    protected override void DecodePackage(NetReader reader) => actionResult = Decode(reader, AnswerLayouts.FindBranch);

    public override ActionResult? GetResponseData() => actionResult;
}

/// <summary>An event record with its status snapshot; the answer carries nothing.</summary>
public class Action19804 : GameAction
{
    ActionResult? actionResult;
    public Action19804() : base(MessageDefine.BS_StatusGameRecord) { }

    protected override void SendParameter(NetWriter writer, ActionParam p)
    {
        writer.writeString(WireParams.EventId, p.Get<string>("eventId"));
        writer.writeString(WireParams.EventSubJson, p.Get<string>("eventSubJson"));
        // Only present toward our own servers (see Tools); none writes nothing.
        writer.writeString(Hopfall.Protocol.OwnServer.RecordIdKey, p.Get<string>(Hopfall.Protocol.OwnServer.RecordIdKey));
    }

    protected override void DecodePackage(NetReader reader) => actionResult = Decode(reader, AnswerLayouts.EventRecord);

    public override ActionResult? GetResponseData() => actionResult;
}

/// <summary>Registers the device and receives an account.</summary>
public class Action21002 : GameAction
{
    ActionResult? actionResult;
    public Action21002() : base(MessageDefine.MS_Regist) { }

    protected override void SendParameter(NetWriter writer, ActionParam p) => writer.writeString(WireParams.DeviceId, p.Get<string>("deviceID"));

    protected override void DecodePackage(NetReader reader) => actionResult = Decode(reader, AnswerLayouts.Register);

    public override ActionResult? GetResponseData() => actionResult;
}

/// <summary>Logs in on the branch server.</summary>
public class Action21004 : GameAction
{
    ActionResult? actionResult;
    public Action21004() : base(MessageDefine.BS_Login) { }

    protected override void SendParameter(NetWriter writer, ActionParam p)
    {
        // The integers are required: Get throws KeyNotFoundException when one is missing, before
        // the body is finished. An absent string is only left out of the request.
        writer.writeInt32(WireParams.MobileType, p.Get<int>("mobileType"));
        writer.writeString(WireParams.Pid, p.Get<string>("pid"));
        writer.writeString(WireParams.Pwd, p.Get<string>("pwd"));
        writer.writeString(WireParams.DeviceId, p.Get<string>("deviceID"));
        writer.writeInt32(WireParams.GameType, p.Get<int>("gameType"));
        writer.writeInt32(WireParams.ScreenX, p.Get<int>("screenX"));
        writer.writeInt32(WireParams.ScreenY, p.Get<int>("screenY"));
        writer.writeString(WireParams.RetailId, p.Get<string>("retailID"));
        writer.writeString(WireParams.ServerId, p.Get<string>("serverID"));
        writer.writeString(WireParams.ClientAppVersion, p.Get<string>("clientAppVersion"));
        writer.writeString(WireParams.UserOrigin, p.Get<string>("userOrigin"));
    }

    protected override void DecodePackage(NetReader reader) => actionResult = Decode(reader, AnswerLayouts.Login);

    public override ActionResult? GetResponseData() => actionResult;
}
