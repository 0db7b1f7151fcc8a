namespace Zentrova.App.Core;

/// <summary>Video-on-marker data of one channel, handed to the video presenter.</summary>
public sealed class JsonInfoCanalVideo
{
    public int Canalid;
    public string videolink = "";
    public float pos_x, pos_y, pos_z;
    public float rot_x, rot_y, rot_z;
    public float scale_x, scale_y, scale_z;
    public float color_r, color_g, color_b;
    public int UseCroma;
    public float Treeshold;
    public float Slope;
}
