namespace Hopfall;

/// <summary>Which branch server serves an account.</summary>
public class Action17002 : GameAction
{
    ActionResult? actionResult;
    public Action17002() : base(MessageDefine.MS_GetDivideServerIP) { }

    protected override void SendParameter(NetWriter writer, ActionParam p) => writer.writeString("Pid", p.Get<string>("pid"));

    protected override void DecodePackage(NetReader reader)
    {
        actionResult = new ActionResult();
        actionResult["ServerIP"] = reader.readString();
    }

    public override ActionResult? GetResponseData() => actionResult;
}

/// <summary>An event record with its status snapshot; the answer carries nothing.</summary>
public class Action19804 : GameAction
{
    ActionResult? actionResult;
    public Action19804() : base(MessageDefine.BS_StatusGameRecord) { }

    protected override void SendParameter(NetWriter writer, ActionParam p)
    {
        writer.writeString("EventId", p.Get<string>("eventId"));
        writer.writeString("EventSubJson", p.Get<string>("eventSubJson"));
        // Only present toward our own servers (see Tools); none writes nothing.
        writer.writeString(Hopfall.Protocol.OwnServer.RecordIdKey, p.Get<string>(Hopfall.Protocol.OwnServer.RecordIdKey));
    }

    protected override void DecodePackage(NetReader reader) => actionResult = new ActionResult();

    public override ActionResult? GetResponseData() => actionResult;
}

/// <summary>Registers the device and receives an account.</summary>
public class Action21002 : GameAction
{
    ActionResult? actionResult;
    public Action21002() : base(MessageDefine.MS_Regist) { }

    protected override void SendParameter(NetWriter writer, ActionParam p) => writer.writeString("DeviceID", p.Get<string>("deviceID"));

    protected override void DecodePackage(NetReader reader)
    {
        actionResult = new ActionResult();
        actionResult["_passportId"] = reader.readString();
        actionResult["_password"] = reader.readString();
        actionResult["_serverIP"] = reader.readString();
    }

    public override ActionResult? GetResponseData() => actionResult;
}

/// <summary>Logs in on the branch server.</summary>
public class Action21004 : GameAction
{
    ActionResult? actionResult;
    public Action21004() : base(MessageDefine.BS_Login) { }

    protected override void SendParameter(NetWriter writer, ActionParam p)
    {
        writer.writeInt32("MobileType", p.Get<int>("mobileType"));
        writer.writeString("Pid", p.Get<string>("pid"));
        writer.writeString("Pwd", p.Get<string>("pwd"));
        writer.writeString("DeviceID", p.Get<string>("deviceID"));
        writer.writeInt32("GameType", p.Get<int>("gameType"));
        writer.writeInt32("ScreenX", p.Get<int>("screenX"));
        writer.writeInt32("ScreenY", p.Get<int>("screenY"));
        writer.writeString("RetailID", p.Get<string>("retailID"));
        writer.writeString("ServerID", p.Get<string>("serverID"));
        writer.writeString("ClientAppVersion", p.Get<string>("clientAppVersion"));
        writer.writeString("UserOrigin", p.Get<string>("userOrigin"));
    }

    protected override void DecodePackage(NetReader reader)
    {
        actionResult = new ActionResult();
        actionResult["SessionID"] = reader.readString();
        actionResult["UserID"] = reader.readString();
        actionResult["UserType"] = reader.getInt();
        actionResult["LoginTime"] = reader.readString();
        actionResult["GuideID"] = reader.getInt();
        actionResult["PassportId"] = reader.readString();
        actionResult["RefeshToken"] = reader.readString();
        actionResult["QihooUserID"] = reader.readString();
        actionResult["Scope"] = reader.readString();
    }

    public override ActionResult? GetResponseData() => actionResult;
}
