// The map of the user's surroundings, drawn from the position the app passes in the address
// (?long=...&lat=...). It needs no network: streets and blocks are laid out from the coordinates,
// so the same place always gives the same map.
(function () {
  var q = new URLSearchParams(location.search);
  var lon = parseFloat(q.get("long"));
  var lat = parseFloat(q.get("lat"));
  // Exactly 0,0 counts as no position, but one zero is fine: long=0 with lat=40 is known. This
  // must be decided before the fallbacks below, which would make a missing value look like a real
  // 0.
  var conocida = isFinite(lon) && isFinite(lat) && !(lon === 0 && lat === 0);
  if (!isFinite(lon)) lon = 0;
  if (!isFinite(lat)) lat = 0;

  var lienzo = document.getElementById("mapa");
  var ctx = lienzo.getContext("2d");
  // For 1,1 the seed is 7919000 + 104729000 = 112648000. A zero result becomes 12345, because the
  // generator below multiplies its state and would stay at 0 forever.
  var semilla = Math.floor(Math.abs(lon * 1000) * 7919 + Math.abs(lat * 1000) * 104729) % 2147483647 || 12345;
  // Advances the shared seed and returns a fraction between 0 and 1; from 12345 the first value is
  // about 0.097, which makes a green block.
  function azar() { semilla = (semilla * 16807) % 2147483647; return semilla / 2147483647; }

  function dibujar() {
    // Setting the canvas size also erases it and resets its drawing state, so every style is set
    // again below.
    var w = lienzo.width = window.innerWidth, h = lienzo.height = window.innerHeight;
    ctx.fillStyle = "#e8efe6"; ctx.fillRect(0, 0, w, h);
    var paso = 90;
    // Starts one cell outside the edge; each 90-pixel cell holds a 70-pixel block, leaving
    // 20-pixel streets.
    for (var x = -paso; x < w + paso; x += paso)
      for (var y = -paso; y < h + paso; y += paso) {
        var r = azar();
        ctx.fillStyle = r < 0.15 ? "#b9dba8" : r < 0.2 ? "#a9d3e8" : "#f8f4ec";
        ctx.fillRect(x + 10, y + 10, paso - 20, paso - 20);
      }
    ctx.strokeStyle = "#ffffff"; ctx.lineWidth = 14;
    for (var i = 0; i < 3; i++) {
      ctx.beginPath();
      var y0 = h * (0.2 + 0.3 * i) + azar() * 40;
      ctx.moveTo(0, y0); ctx.bezierCurveTo(w * 0.3, y0 - 60, w * 0.7, y0 + 60, w, y0 + azar() * 50);
      ctx.stroke();
    }
    var cx = w / 2, cy = h * 0.42;
    ctx.fillStyle = "rgba(31, 199, 184, 0.25)";
    ctx.beginPath(); ctx.arc(cx, cy, 60, 0, Math.PI * 2); ctx.fill();
    ctx.fillStyle = "#1fc7b8";
    // The arc runs over the top from left to right, then lines meet at a tip 8 pixels below the
    // centre, forming the pin.
    ctx.beginPath(); ctx.arc(cx, cy - 28, 22, Math.PI, 0); ctx.lineTo(cx, cy + 8); ctx.closePath(); ctx.fill();
    ctx.fillStyle = "#ffffff"; ctx.beginPath(); ctx.arc(cx, cy - 28, 8, 0, Math.PI * 2); ctx.fill();
  }

  document.getElementById("coordenadas").textContent =
    "Latitud " + lat.toFixed(5) + " · Longitud " + lon.toFixed(5);
  document.getElementById("nota").textContent = conocida
    ? "Tu posición, según el teléfono."
    : "Sin ubicación todavía: activa la ubicación y vuelve a abrir el mapa.";
  dibujar();
  window.addEventListener("resize", dibujar);
  // Without the host's bridge object the page still draws and just skips this report.
  if (window.Zentrova && window.Zentrova.call) window.Zentrova.call("mapa=" + lat + "," + lon);
})();
