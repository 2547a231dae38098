// The liquid's surface as the vessel's shaders share it: where a pixel lies against the bowl, the
// level and the wavy surface ellipse. Its CPU twin is in src/Dropwise.Game/Mixing/VesselShaders.cs.
uniform float _Level;
uniform float _Tilt;
uniform float _Offset;
uniform float _Speed;
uniform float _Size;

float band(float x, float c, float w) { return 1.0 - smoothstep(0.0, w, abs(x - c)); }

// Where a pixel lies against the liquid: inside the bowl, below the level, on the wavy surface ellipse.
struct Surface { float coverCircle; float coverEllipse; float coverBelow; float rho; float rhoEdge; float theta; float yr; };

Surface surface()
{
    Surface o;
    vec2 q = (fragTexCoord - vec2(0.5)) * 2.0;
    float ppu = _SizePixels.x * 0.5;
    float s = _Level;
    float ws = sqrt(max(1.0 - s * s, 1e-4));
    float e = ws * _Tilt;
    float amp = (0.02 + 0.5 * max(0.51 - _Offset, 0.0)) * _Size;
    float xr = q.x / ws;
    float yr = (q.y - s) / e;
    float rho = max(sqrt(xr * xr + yr * yr), 1e-3);
    float theta = atan(yr, xr);
    float edge = 1.0 + amp * (0.65 * sin(4.0 * theta + 2.1 * _Speed) + 0.35 * sin(7.0 * theta - 1.3 * _Speed));
    float gx = xr / ws;
    float gy = yr / e;
    float grad = sqrt(gx * gx + gy * gy) / rho;
    float dEllipse = (rho - edge) / max(grad, 1e-4) * ppu;
    o.coverCircle = clamp(0.5 - (length(q) - 1.0) * ppu, 0.0, 1.0);
    o.coverEllipse = clamp(0.5 - dEllipse, 0.0, 1.0);
    o.coverBelow = clamp(0.5 - (q.y - s) * ppu, 0.0, 1.0);
    o.rho = rho;
    o.rhoEdge = edge;
    o.theta = theta;
    o.yr = yr;
    return o;
}
