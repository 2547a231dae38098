// Widget shape coverage, a line-for-line copy of the engine's ShapeMath so that the window and the
// software screen agree: distances in local units times pixels per unit, coverage over one pixel.
//
// dwLocal   the point in the widget's local units (y up)
// dwRect    min.xy, max.xy of the widget's rectangle in local units
// dwShape   shape (0 rectangle, 1 rounded, 2 ellipse, 3 ring), corner radius, ring thickness, pixels per unit
// dwFill    method (0 none, 1 horizontal, 2 vertical, 3 radial), origin, clockwise, amount
// dwOutline outline colour
// dwExtra   outline width (local units), mode (0 shape, 1 textured shape, 2 plain, 3 textured plain),
//           outline on, alpha that multiplies what a material writes
//
// DW_SHAPES, fixed when a program is compiled, is what it draws: 0 any shape and fill, 1 rectangles
// and rounded rectangles without a fill, 2 ellipses without a fill (plain quads, modes 2 and 3, in all).
// A software rasteriser runs every branch for every pixel, so a program that only ever meets boxes
// should not pay for ellipses, rings and pie fills; each path is the general one's maths, unchanged.
#ifndef DW_SHAPES
#define DW_SHAPES 0
#endif

in vec2 dwLocal;
flat in vec4 dwRect;
flat in vec4 dwShape;
flat in vec4 dwFill;
flat in vec4 dwOutline;
flat in vec4 dwExtra;

const float DW_INFINITY = 1e30;

float dw_roundedBox(vec2 q, vec2 halfSize, float r)
{
    vec2 d = abs(q) - halfSize + vec2(r);
    float outside = length(max(d, vec2(0.0)));
    float inside = min(max(d.x, d.y), 0.0);
    return outside + inside - r;
}

// An approximate distance to an ellipse edge (exact for circles), good near the edge.
float dw_ellipse(vec2 q, vec2 halfSize)
{
    if (halfSize.x <= 0.0 || halfSize.y <= 0.0) return DW_INFINITY;
    float k0 = length(q / halfSize);
    if (k0 == 0.0) return -min(halfSize.x, halfSize.y);
    float k1 = length(q / (halfSize * halfSize));
    return k0 * (k0 - 1.0) / k1;
}

float dw_distance(int shape, vec2 p, vec2 mn, vec2 mx, float cornerRadius, float ringThickness)
{
    vec2 centre = (mn + mx) * 0.5;
    vec2 halfSize = (mx - mn) * 0.5;
    vec2 q = p - centre;
    if (shape == 1)
    {
        float r = min(cornerRadius, min(halfSize.x, halfSize.y));
        return dw_roundedBox(q, halfSize, r);
    }
    if (shape == 2) return dw_ellipse(q, halfSize);
    if (shape == 3)
    {
        float outer = dw_ellipse(q, halfSize);
        vec2 innerHalf = max(halfSize - vec2(ringThickness), vec2(0.0));
        float inner = innerHalf.x <= 0.0 || innerHalf.y <= 0.0 ? DW_INFINITY : dw_ellipse(q, innerHalf);
        return max(outer, -inner);
    }
    return dw_roundedBox(q, halfSize, 0.0);
}

// dw_distance for a rectangle (0) or rounded rectangle (1).
float dw_boxDistance(int shape, vec2 p, vec2 mn, vec2 mx, float cornerRadius)
{
    vec2 centre = (mn + mx) * 0.5;
    vec2 halfSize = (mx - mn) * 0.5;
    vec2 q = p - centre;
    float r = shape == 1 ? min(cornerRadius, min(halfSize.x, halfSize.y)) : 0.0;
    return dw_roundedBox(q, halfSize, r);
}

// dw_distance for an ellipse (2).
float dw_ellipseDistance(vec2 p, vec2 mn, vec2 mx)
{
    vec2 centre = (mn + mx) * 0.5;
    vec2 halfSize = (mx - mn) * 0.5;
    return dw_ellipse(p - centre, halfSize);
}

// Whether the fill shows the point (fills cut with hard edges).
bool dw_insideFill(int fill, int origin, bool clockwise, float amount, vec2 p, vec2 mn, vec2 mx)
{
    if (fill == 0 || amount >= 1.0) return true;
    if (amount <= 0.0) return false;
    vec2 size = mx - mn;
    if (fill == 1)
    {
        float u = size.x <= 0.0 ? 0.0 : (p.x - mn.x) / size.x;
        return origin == 1 ? u >= 1.0 - amount : u <= amount;
    }
    if (fill == 2)
    {
        float v = size.y <= 0.0 ? 0.0 : (p.y - mn.y) / size.y;
        return origin == 2 ? v >= 1.0 - amount : v <= amount;
    }
    if (fill == 3)
    {
        vec2 q = p - (mn + mx) * 0.5;
        // Start angle of each origin, counter-clockwise from the right, in degrees.
        float start = origin == 0 ? 270.0 : origin == 1 ? 0.0 : origin == 2 ? 90.0 : 180.0;
        float angle = (q.x == 0.0 && q.y == 0.0 ? 0.0 : atan(q.y, q.x)) * (180.0 / 3.14159265358979);
        float swept = clockwise ? start - angle : angle - start;
        swept = mod(swept, 360.0);
        return swept <= amount * 360.0;
    }
    return true;
}

// The outline band's share of a pixel; its inner edge is smoothed over one pixel like the outer.
float dw_outlineWeight(float distancePixels, float widthPixels)
{
    return clamp(0.5 + distancePixels + widthPixels, 0.0, 1.0);
}

float dw_coverage(float distancePixels)
{
    return clamp(0.5 - distancePixels, 0.0, 1.0);
}

// What the fragment writes for a widget whose own colour (plain, sprite or material) is `colour`.
vec4 dw_finish(vec4 colour)
{
    colour.a *= dwExtra.w;
    if (dwExtra.y > 1.5) return colour;
    vec2 mn = dwRect.xy;
    vec2 mx = dwRect.zw;
    float toPixels = dwShape.w;
#if DW_SHAPES == 1
    float dist = dw_boxDistance(int(dwShape.x + 0.5), dwLocal, mn, mx, dwShape.y) * toPixels;
#elif DW_SHAPES == 2
    float dist = dw_ellipseDistance(dwLocal, mn, mx) * toPixels;
#else
    float dist = dw_distance(int(dwShape.x + 0.5), dwLocal, mn, mx, dwShape.y, dwShape.z) * toPixels;
#endif
    float coverage = dw_coverage(dist);
    if (coverage <= 0.0) discard;
#if DW_SHAPES == 0
    if (!dw_insideFill(int(dwFill.x + 0.5), int(dwFill.y + 0.5), dwFill.z > 0.5, dwFill.w, dwLocal, mn, mx)) discard;
#endif
    if (dwExtra.z > 0.5) colour = mix(colour, dwOutline, dw_outlineWeight(dist, dwExtra.x * toPixels));
    return vec4(colour.rgb, clamp(colour.a * coverage, 0.0, 1.0));
}
