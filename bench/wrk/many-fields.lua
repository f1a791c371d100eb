-- wrk script: the many-field body of bench attack, a 57 KiB form of 11,643 short distinct fields
-- (names in base 36), which the tracker refuses with 400 by its field limit. Loopback only.
--   wrk -t4 -c32 -d5s --latency -s bench/wrk/many-fields.lua http://127.0.0.1:5300/tracker/initialize

local function base36(n)
  local digits = "0123456789abcdefghijklmnopqrstuvwxyz"
  local text = ""
  repeat
    local d = n % 36
    text = digits:sub(d + 1, d + 1) .. text
    n = math.floor(n / 36)
  until n == 0
  return text
end

local fields = {}
for i = 0, 11642 do
  fields[#fields + 1] = base36(i) .. "="
end

wrk.method = "POST"
wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
wrk.body = "clientApiVersion=1.2&secretKey=dev-secret-key&gameId=1&" .. table.concat(fields, "&")
