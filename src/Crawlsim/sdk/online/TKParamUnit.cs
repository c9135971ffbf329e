namespace Crawlsim;

/// <summary>One online parameter: its name, its value as text, and a free comment.</summary>
public sealed class TKParamUnit
{
    public string name = "";
    public string value = "";
    public string remark = "";

    public TKParamUnit() { }

    public TKParamUnit(string name, string value, string remark)
    {
        this.name = name ?? "";
        this.value = value ?? "";
        this.remark = remark ?? "";
    }
}
