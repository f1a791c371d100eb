-- wrk script: every request is a distinct "/updatePlayerProgress" upload (its own upload id),
-- spread over the players 1..PLAYERS (registered before the run). Loopback only.
--   PLAYERS=50 wrk -t4 -c50 -d20s --latency -s bench/wrk/progress.lua http://127.0.0.1:5300/tracker/updatePlayerProgress

local players = tonumber(os.getenv("PLAYERS") or "50")
local counter = 0
-- An upload id of this run's own, as the SDK sends one: a run stores new records even where its
-- texts repeat (the durations wrap) or a run before it sent the same ones.
local run = os.getenv("RUN") or tostring(os.time())
local threads = {}

function setup(thread)
  thread:set("thread_id", #threads)
  table.insert(threads, thread)
end

function init(args)
  wrk.method = "POST"
  wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
end

local function encode(text)
  return (text:gsub("[^%w%-_%.~]", function(c) return string.format("%%%02X", string.byte(c)) end))
end

function request()
  counter = counter + 1
  -- thread_id is this thread's number, set by setup().
  local n = counter * 64 + (thread_id or 0)
  local player = n % players + 1
  local progress = string.format(
    '[{"stepName":"L%03d","stepCount":1,"stepDuration":%d,"status":1},{"stepName":"L%03d","stepCount":1,"stepDuration":%d,"status":0}]',
    n % 3 + 1, n % 600000, n % 3 + 2, (n + 1) % 600000)
  local body = "clientApiVersion=1.2&secretKey=dev-secret-key&gameId=1&playerId=" .. player .. "&progress=" .. encode(progress)
    .. "&uploadId=" .. run .. "-" .. (thread_id or 0) .. "-" .. counter
  return wrk.format(nil, nil, nil, body)
end

-- The tail past wrk's own 99 %: a stall of the writer shows first there.
function done(summary, latency, requests)
  local parts = {}
  for _, p in ipairs({99.5, 99.9}) do
    table.insert(parts, string.format("p%g %.2fms", p, latency:percentile(p) / 1000))
  end
  table.insert(parts, string.format("max %.2fms", latency.max / 1000))
  print(table.concat(parts, "  "))
end
