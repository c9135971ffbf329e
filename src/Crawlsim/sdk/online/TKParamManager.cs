using System.Globalization;
using System.Text;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The online parameters: downloaded once when the manager is created, the last good set kept in the
/// stored settings for offline starts, looked up by name with a caller's default. Until the download
/// has ended every look-up answers its default. Obtain it through <c>Singleton&lt;TKParamManager&gt;.Instance</c>.
/// </summary>
public sealed class TKParamManager : Component
{
    public TKParamsData? paramsData;

    /// <summary>False until the download has been answered (or has failed).</summary>
    public bool Settled { get; private set; }

    public override void OnCreate()
    {
        UFThreadLoom.Initialize();
        InitialParams();
    }

    public void InitialParams()
    {
        HttpUtils.AsyncHttpGet(ParamsDefine.TKPARAMS_URL, null, text => UFThreadLoom.QueueOnMainThread(() => Received(text)));
    }

    private void Received(string text)
    {
        // A reply for a manager that is gone (or another runtime) must not touch today's settings.
        if (IsDestroyed || Object.IsDestroyed || !ReferenceEquals(Runtime.Current, Object.Runtime)) return;
        if (text.Length == 0)
        {
            paramsData = GetParamsFromLocal();
        }
        else
        {
            var parsed = TKParamsData.Parse(text, out _);
            if (parsed != null)
            {
                paramsData = parsed;
                SaveParamsToLocal(parsed);
            }
            else
            {
                Log.Info("转换Json格式失败:" + Log.Outside(text));
                paramsData = GetParamsFromLocal();
            }
        }
        Settled = true;
        if (paramsData?.dataList != null)
        {
            var line = new StringBuilder("获取在线参数:");
            foreach (var p in paramsData.dataList) line.Append(" || ").Append(Log.Outside(p.name)).Append(" : ").Append(Log.Outside(p.value));
            Log.Info(line.ToString());
        }
    }

    public string GetParam(TKParamsType pType, string defaultVal) => GetParam(pType.ToString(), defaultVal);

    public int GetParam_Int(TKParamsType pType, int defaultVal) => GetParam_Int(pType.ToString(), defaultVal);

    public string GetParam(string pType, string defaultVal)
    {
        var unit = Find(pType);
        if (unit != null) return unit.value;
        Log.Info("在线参数列表中无该值=>" + pType + " 使用默认值:" + defaultVal);
        return defaultVal;
    }

    public int GetParam_Int(string pType, int defaultVal)
    {
        var unit = Find(pType);
        if (unit == null)
        {
            Log.Info("在线参数列表中无该值=>" + pType + " 使用默认值:" + defaultVal.ToString(CultureInfo.InvariantCulture));
            return defaultVal;
        }
        if (int.TryParse(unit.value, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out int n))
            return n;
        Log.Info("在线参数格式错误=>" + pType + ":" + unit.value + " 使用默认值:" + defaultVal.ToString(CultureInfo.InvariantCulture));
        return defaultVal;
    }

    private TKParamUnit? Find(string name)
    {
        var list = paramsData?.dataList;
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && string.Equals(list[i].name, name, StringComparison.Ordinal)) return list[i];
        return null;
    }

    /// <summary>The stored set, or null when none is stored (or it cannot be read).</summary>
    public TKParamsData? GetParamsFromLocal()
    {
        string text = StoredSettings.GetString(ParamsDefine.TKPARAMS_SAVE_STRING, "");
        if (text.Length == 0) return null;
        var data = TKParamsData.Parse(text, out string error);
        if (data == null) Log.Warning($"stored online parameters cannot be read ({error}); ignoring them");
        return data;
    }

    public void SaveParamsToLocal(TKParamsData pData)
    {
        ArgumentNullException.ThrowIfNull(pData);
        StoredSettings.SetString(ParamsDefine.TKPARAMS_SAVE_STRING, pData.ToJson());
        StoredSettings.Save();
    }
}
