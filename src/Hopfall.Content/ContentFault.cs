namespace Hopfall.DataTool;

/// <summary>One thing wrong with the content: the source file (relative to content/) and what is wrong.</summary>
public sealed record ContentFault(string File, string Message)
{
    public override string ToString() => File + ": " + Message;
}
