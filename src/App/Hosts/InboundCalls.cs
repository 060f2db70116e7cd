using System.Reflection;
using Engine;

namespace App.Hosts;

/// <summary>
/// Delivers host calls to the bridge's inbound methods by name. Only the methods the host may call are reachable;
/// anything else gets one error line and changes nothing.
/// </summary>
public sealed class InboundCalls(World world, Func<object?> bridge)
{
    public static readonly IReadOnlySet<string> Methods = new HashSet<string>(StringComparer.Ordinal)
    {
        "SetRecordingSuccess", "SetRecordingFail", "UserRecording", "HumanSpeakTalk", "HumanSpeakTalkByAudio",
        "HumanSpeakTalkDone", "ScreenRecordSuccess", "ScreenRecordFail", "UpdateTitleDatas", "SetShowType",
        "SetAzureInfo", "SetSpecialAnimation", "SetHumanID", "SetHumanThemeData", "SetGMModePermit", "StopSpeak",
        "SetSmileValue", "SetEyeBrowValue", "SetFrameRate", "SetCloth", "SetSpeechSpeed",
    };

    /// <summary>Runs on the frame thread.</summary>
    public void Invoke(BridgeCall call)
    {
        if (!Methods.Contains(call.Method))
        {
            world.Log.Error("unknown host method: " + DescribeUnknown(call.Method));
            return;
        }
        var target = bridge();
        var method = target?.GetType().GetMethod(call.Method, BindingFlags.Public | BindingFlags.Instance, [typeof(string)])
                     ?? target?.GetType().GetMethod(call.Method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (target is null || method is null)
        {
            world.Log.Error("host method not available: " + call.Method);
            return;
        }
        object?[] args = method.GetParameters().Length == 0 ? [] : [call.Argument ?? ""];
        try { method.Invoke(target, args); }
        catch (TargetInvocationException e) { world.Log.Error(call.Method + ": " + e.InnerException); }
    }

    /// <summary>
    /// Only the first word of an unknown line is shown: what follows a blank may be a secret sent with a blank
    /// instead of a TAB ("SetAzureInfo key_region_voice").
    /// </summary>
    private static string DescribeUnknown(string line)
    {
        int blank = line.AsSpan().IndexOfAny(' ', '\u00A0', '\u3000');
        if (blank < 0) return LineProtocol.Excerpt(line);
        return LineProtocol.Excerpt(line[..blank]) + " followed by a blank and " + (line.Length - blank - 1)
               + " more characters, not shown (a TAB separates method and argument)";
    }
}
