-- wrk script: a legitimate client registering a new device with every "/initialize". Loopback only.
--   RUN=alone wrk -t1 -c1 -d5s --latency -s bench/wrk/initialize.lua http://127.0.0.1:5300/tracker/initialize

local run = os.getenv("RUN") or "run"
local counter = 0

function init(args)
  wrk.method = "POST"
  wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
end

function request()
  counter = counter + 1
  return wrk.format(nil, nil, nil, "clientApiVersion=1.2&secretKey=dev-secret-key&gameId=1&platform=0&lang=English&deviceId=wrk-"
    .. run .. "-" .. counter)
end
