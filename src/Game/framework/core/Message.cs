namespace Game.Framework.Core;

public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
}

/// <summary>A named message with an optional body and type.</summary>
public class Message : IMessage
{
    public Message(string name) : this(name, null, null) { }
    public Message(string name, object? body) : this(name, body, null) { }

    public Message(string name, object? body, string? type)
    {
        Name = name;
        Body = body;
        Type = type;
    }

    public string Name { get; }
    public object? Body { get; set; }
    public string? Type { get; set; }

    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body == null ? "null" : Body.ToString()) + "\nType:" + (Type ?? "null");
}

public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>Base of the commands; a fresh instance runs for each message.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message) { }
}

/// <summary>Anything that listens to message names (the views).</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
